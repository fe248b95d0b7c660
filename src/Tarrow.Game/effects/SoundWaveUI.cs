using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// A ring of bars around a centre whose lengths follow the playing song's spectrum, in two mirrored
/// halves, and the phase colours of the ring, three images and a set of particle emitters. The
/// level's ring sits round the wheel; the menu's round the selected song's picture.
/// </summary>
public sealed class SoundWaveUI : Behaviour
{
    /// <summary>Bars the in-level ring shows on its left and its right; the rest stay hidden (the open bottom).</summary>
    public const int InternalLeftBars = 43, InternalRightBars = 42;

    /// <summary>Template of one bar; its first child carries the coloured picture.</summary>
    public Prefab? obj;
    public Transform? parentLeft, parentRight;
    /// <summary>Angle each half-ring covers, degrees.</summary>
    public float radian = 180;
    public float[] spectrumData = Array.Empty<float>();
    public int iconCount = 64;
    public float fRadius = 190;
    public AudioSource? audioSource;
    /// <summary>Lowest spectrum bands skipped.</summary>
    public int iCount = 32;
    public readonly List<Transform> allSoundWaveItemLeft = new();
    public readonly List<Transform> allSoundWaveItemRigth = new();
    public float intensityValue = 50;
    public float phaseValue = 3;
    public IColored? scoer_BG, scoer_Line, scoer_BG_Glow;
    public float maxLength = 3.5f;
    public float length;
    public List<ParticleEmitter> effectLevel = new();
    /// <summary>The in-level ring, whose bars past <see cref="InternalLeftBars"/> / <see cref="InternalRightBars"/> are hidden.</summary>
    public bool isInternal;

    /// <summary>The colour of each bar's picture, found once when the bar is made.</summary>
    private readonly List<IColored?> leftPictures = new(), rightPictures = new();

    /// <summary>
    /// Builds the ring for <paramref name="source"/>. A level calls this at every start (a retry, a
    /// restart): the bars are made the first time only, later calls take the new source and lay the
    /// bars flat again, so restarts never pile up hidden bars.
    /// </summary>
    public void Init(AudioSource? source)
    {
        audioSource = source;
        if (spectrumData.Length != 2 * iconCount && iconCount > 0)
        {
            spectrumData = new float[2 * iconCount];
            float step = radian / iconCount;
            for (int p = 0; p < iconCount; p++) AddBar(parentLeft, p, step, allSoundWaveItemLeft, leftPictures, InternalLeftBars);
            for (int p = 1; p <= iconCount; p++) AddBar(parentRight, p, step, allSoundWaveItemRigth, rightPictures, InternalRightBars);
            if (parentLeft != null) parentLeft.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        iCount = iconCount / 2;
        for (int i = 0; i < allSoundWaveItemLeft.Count; i++) allSoundWaveItemLeft[i].LocalScale = Vector3.Zero;
        for (int i = 0; i < allSoundWaveItemRigth.Count; i++) allSoundWaveItemRigth[i].LocalScale = Vector3.Zero;
    }

    private void AddBar(Transform? parent, int p, float step, List<Transform> bars, List<IColored?> pictures, int shown)
    {
        if (obj == null || parent == null) return;
        var bar = obj.Instantiate(parent);
        float deg = p * step;
        float rad = deg * MathUtil.Deg2Rad;
        bar.Transform.LocalPosition = new Vector3(fRadius * MathF.Sin(rad), fRadius * MathF.Cos(rad), 0);
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Abs(deg - 360));
        bar.Name = p.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bar.SetActive(!(isInternal && bars.Count >= shown));
        bars.Add(bar.Transform);
        pictures.Add(bar.Transform.ChildCount > 0 ? bar.Transform.GetChild(0).SceneObject.GetComponent<IColored>() : null);
    }

    protected override void Update()
    {
        var source = audioSource;
        if (source == null || source.IsDestroyed || source.Clip == null || !source.IsPlaying || spectrumData.Length == 0) return;
        source.GetSpectrumData(spectrumData, 1, FFTWindow.Rectangular);
        float cap = maxLength + phaseValue - 1;
        for (int i = 0; i + iCount < spectrumData.Length - iCount; i++)
        {
            float v = spectrumData[i + iCount] * intensityValue * phaseValue + length;
            Grow(allSoundWaveItemLeft, i, v, cap);
            Grow(allSoundWaveItemRigth, i, v, cap);
        }
    }

    private static void Grow(List<Transform> bars, int i, float target, float cap)
    {
        if (i >= bars.Count) return;
        var bar = bars[i];
        float height = MathF.Min(MathUtil.Lerp(bar.LocalScale.Y, target, 0.5f), cap);
        bar.LocalScale = new Vector3(3, height, 1);
    }

    public void PhaseTransformation(PhaseType phaseType)
    {
        switch (phaseType)
        {
            case PhaseType.One: phaseValue = 1; length = 0; break;
            case PhaseType.Two: phaseValue = 2; length = 1; break;
            case PhaseType.Three: phaseValue = 3; length = 2; break;
        }
    }

    public void LeftRight(DirectionType directionType)
    {
        var (phase, emitterAlpha) = directionType switch
        {
            DirectionType.Left => (PhaseType.Two, 0.588f),
            DirectionType.Right => (PhaseType.Three, 0.784f),
            DirectionType.Special => (PhaseType.Four, 0.588f),
            _ => (PhaseType.One, 0.388f),
        };
        ChangeColor(ColorSwitch(phase, 1));
        if (scoer_BG != null) scoer_BG.Color = ColorSwitch(phase, 1);
        if (scoer_Line != null) scoer_Line.Color = ColorSwitch(phase, 1);
        if (scoer_BG_Glow != null) scoer_BG_Glow.Color = ColorSwitch(phase, 0.368f);
        for (int i = 0; i < effectLevel.Count; i++) effectLevel[i].StartColor = ColorSwitch(phase, emitterAlpha);
        if (directionType == DirectionType.Special) InternalUIController.Instance?.progressScoreUIPanel?.PhaseTransformation();
    }

    public void RollLeft()
    {
        if (!InHappyTime) LeftRight(DirectionType.Left);
    }

    public void RollRight()
    {
        if (!InHappyTime) LeftRight(DirectionType.Right);
    }

    public void Back()
    {
        if (!InHappyTime) LeftRight(DirectionType.None);
    }

    private static bool InHappyTime => RhythmGameController.Instance is { Happying: true };

    public static Color ColorSwitch(PhaseType phaseType, float vlaue) => phaseType switch
    {
        PhaseType.One => new Color(0.6f, 0.913f, 0.882f, vlaue),
        PhaseType.Two => new Color(0.423f, 0.815f, 0.996f, vlaue),
        PhaseType.Three => new Color(1f, 0.529f, 0.972f, vlaue),
        PhaseType.Four => new Color(0.972f, 0.803f, 0.282f, vlaue),
        _ => Color.White,
    };

    public void ChangeColor(Color color)
    {
        for (int i = 0; i < leftPictures.Count; i++) if (leftPictures[i] is { } c) c.Color = color;
        for (int i = 0; i < rightPictures.Count; i++) if (rightPictures[i] is { } c) c.Color = color;
    }

    public void SetIntensitySize() => phaseValue = 3;
}

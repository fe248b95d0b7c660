using System.Numerics;
using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// An experimental waveform display: two rows of bars that, a dozen times a second, take the
/// latest output samples reshaped into a peak with straight slopes either side. Each bar is a
/// sprite turned upright, so its width (local x scale) is the length shown.
/// </summary>
public sealed class TestThree : Behaviour
{
    public const float RefreshSeconds = 0.08f;

    public float intensityValue = 2;
    public int iconCount = 28;
    public float[] spectrumData = Array.Empty<float>();
    public AudioSource? audioSource;
    public readonly List<SpriteRenderer> allSoundWaveItemLeft = new();
    public readonly List<SpriteRenderer> allSoundWaveItemRigth = new();
    public Prefab? goSoundWaveItem;
    public Transform? parentLeft, parentRight;
    /// <summary>Seconds since the last refresh.</summary>
    public float number;
    /// <summary>The latest peak value and its position.</summary>
    public float numberVaule;
    public int index;
    /// <summary>The slopes' running offsets, left and right of the peak.</summary>
    public float valueNumOne, valueNumTwo;
    public float vlauenum = 0.025f;

    protected override void Start()
    {
        spectrumData = new float[Math.Max(0, iconCount)];
        var left = Row(parentLeft);
        allSoundWaveItemLeft.AddRange(left);
        var right = Row(parentRight);
        right.Reverse();
        allSoundWaveItemRigth.AddRange(right);
    }

    private List<SpriteRenderer> Row(Transform? parent)
    {
        var made = new List<SpriteRenderer>();
        if (goSoundWaveItem == null || parent == null) return made;
        for (int i = 0; i < iconCount; i++)
        {
            var bar = goSoundWaveItem.Instantiate(parent);
            bar.Transform.LocalPosition = new Vector3(0.05f * (i + 1), 0, 0);
            bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            if (bar.GetComponentInChildren<SpriteRenderer>() is { } sprite) made.Add(sprite);
        }
        return made;
    }

    protected override void Update()
    {
        var source = audioSource;
        if (source == null || source.IsDestroyed || source.Clip == null || !source.IsPlaying) return;
        number += Time.DeltaTime;
        Test();
    }

    /// <summary>Refreshes both rows once <see cref="RefreshSeconds"/> have gone by since the last refresh.</summary>
    public void Test()
    {
        if (number < RefreshSeconds || audioSource == null || spectrumData.Length == 0) return;
        audioSource.GetOutputData(spectrumData, 1);
        number = 0;
        UpdateData(allSoundWaveItemLeft);
        UpdateData(allSoundWaveItemRigth);
    }

    /// <summary>Turns the samples into a peak with slopes of <see cref="vlauenum"/> a bar and sets the row's bars from them.</summary>
    public void UpdateData(List<SpriteRenderer> spriteRenderers)
    {
        numberVaule = 0;
        index = 0;
        for (int i = 0; i < spectrumData.Length; i++)
        {
            if (spectrumData[i] > numberVaule)
            {
                numberVaule = spectrumData[i];
                index = i;
            }
        }
        valueNumOne = 0;
        for (int i = index - 1; i >= 0; i--)
        {
            valueNumOne += vlauenum;
            spectrumData[i] = numberVaule - valueNumOne;
        }
        valueNumTwo = 0;
        for (int i = index + 1; i < spectrumData.Length; i++)
        {
            valueNumTwo += vlauenum;
            spectrumData[i] = numberVaule - valueNumTwo;
        }
        int n = Math.Min(spriteRenderers.Count, spectrumData.Length);
        for (int i = 0; i < n; i++)
        {
            var t = spriteRenderers[i].Transform;
            var size = t.LocalScale;
            float w = Math.Clamp(MathUtil.Lerp(size.Y, spectrumData[i] * intensityValue, 0.5f), 0, 1);
            t.LocalScale = new Vector3(w + 0.1f, size.Y, size.Z);
        }
    }
}

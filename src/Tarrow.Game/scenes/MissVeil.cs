using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// The red flash of a miss, laid over everything the level's camera draws, from edge to edge of
/// the window whatever its shape. It is the camera's lens veil, folded into the scene's colours, so
/// a flash costs no extra layer over the window; an animator drives its "Flash" level from 0 to 1.
/// </summary>
public sealed class MissVeil : Behaviour, IAnimatedProperties
{
    public static readonly Color Red = new(1f, 0.1f, 0.2f);
    /// <summary>How far the picture is mixed toward red at the flash's height.</summary>
    public const float Strength = 0.3f;

    private LensVeil? veil;

    /// <summary>Hangs the veil and its flash under <paramref name="camera"/>; the animator plays "Aniamtion" for one flash.</summary>
    public static Animator Build(Camera camera)
    {
        var o = new SceneObject("Miss Veil", camera.Transform);
        var lens = o.AddComponent<LensVeil>();
        lens.Color = Red with { A = 0 };
        lens.Enabled = false;
        o.AddComponent<MissVeil>(m => m.veil = lens);
        var idle = new AnimationClip("Idle", 0.1f).Float("", "Flash", ClipKey.At(0, 0f));
        var flash = new AnimationClip("Aniamtion", 0.35f).Float("", "Flash", ClipKey.At(0, 1f), ClipKey.At(0.35f, 0f));
        return o.AddComponent<Animator>(a =>
            a.Controller = new AnimatorController("MissFlash").State("Idle", idle).State("Aniamtion", flash, next: "Idle"));
    }

    public float Level { get; private set; }

    public void SetAnimatedFloat(string property, float value)
    {
        if (property != "Flash" || veil == null) return;
        Level = Math.Clamp(value, 0, 1);
        veil.Color = Red with { A = Level * Strength };
        // A veil at nothing is switched off, so the camera draws exactly as it would without one.
        veil.Enabled = Level > 0;
    }
}

using Tarrow.Engine;

namespace Tarrow.Game.Scenes;

/// <summary>
/// Keeps a costly effect on only while the window's drawing affords it; the quality tier can step
/// down in the middle of a song, and the effect goes with it.
/// </summary>
public sealed class TierGate : Behaviour
{
    public SceneObject? Target;
    public Func<ScreenInfo, bool> Affords = static _ => true;

    protected override void LateUpdate()
    {
        if (Target == null || Target.IsDestroyed) return;
        bool on = Affords(Runtime.Screen);
        if (Target.ActiveSelf != on) Target.SetActive(on);
    }
}

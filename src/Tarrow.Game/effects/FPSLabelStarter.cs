using Tarrow.Engine;
using Tarrow.Game;

namespace Tarrow.Kv;

/// <summary>
/// Puts the frame-rate label in once the first scene has loaded. The label is always made (hidden),
/// since the player's option and F3 can show it at any moment; a launch that asks for it
/// (<see cref="Launch.ShowFPS"/>, a development build's --fps) starts with it showing.
/// </summary>
public static class FPSLabelStarter
{
    public static void OnAfterSceneLoadRuntimeMethod()
    {
        if (Launch.Instance is { ShowFPS: true }) GameSettings.Instance?.ShowFrameRateThisRun();
        if (FPSLabel.Exists(Runtime.Current)) return;
        var label = FPSLabel.Build();
        label.SceneObject.Name = FPSLabel.ObjectName;
    }
}

using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>The display's side of the tutorial: its skip and the combo pop-ups it keeps out of the guide view.</summary>
public sealed partial class InternalUIController
{
    partial void JumpGuide(int to) => RhythmGameController.Instance?.JumpGuide(to);

    /// <summary>The tutorial's skip button: jumps to the end of the tutorial chart, which hands over to the first song.</summary>
    public void SkipGuide()
    {
        var rgc = RhythmGameController.Instance;
        if (rgc == null || !rgc.InGuide) return;
        GuideJump(rgc.GuideSkipSample);
    }

    /// <summary>Shows or hides the combo pop-ups (the display's child "Combo").</summary>
    public void ShowCombo(bool show) => Transform.Find("Combo")?.SceneObject.SetActive(show);
}

using Tarrow.Engine;
using Tarrow.Kv;

/// <summary>
/// The question Escape (or a pad's Start) asks in the tutorial, where the skip button is out of the
/// keys' reach: skip the tutorial? The tutorial stands still while it is up. The focus starts on NO,
/// the answer that loses nothing, and Escape or B also answers NO, so a key pressed by chance never
/// costs a new player the tutorial.
/// </summary>
public sealed class GuideSkipUIPanel : Behaviour
{
    public static GuideSkipUIPanel? Instance { get; private set; }

    public Button? noButton, skipButton;

    // The music was playing when the question came up (not in a rewind's rest), so it plays on after;
    // and the rewind's looping sound, which plays on real time, was sounding.
    private bool musicWasPlaying, rewindSounding;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>The tutorial is under way and shows its skip button.</summary>
    public static bool CanAsk =>
        RhythmGameController.Instance is { InGuide: true, playing: true, IsSuccess: false } &&
        InternalUIController.Instance?.goGuide is { ActiveInHierarchy: true } &&
        StopUIPanel.Instance is not { IsShown: true };

    protected override void Awake()
    {
        Instance = this;
        noButton?.OnClick.AddListener(Keep);
        skipButton?.OnClick.AddListener(Skip);
        if (GetComponent<FocusScope>() is { } scope)
        {
            scope.OnBack = Keep;
            scope.FirstSelected = noButton;
        }
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Asks, and holds the tutorial still until it is answered.</summary>
    public void Show()
    {
        if (IsShown || !CanAsk) return;
        var rgc = RhythmGameController.Instance!;
        musicWasPlaying = rgc.musicPlayer?.IsPlaying ?? false;
        rewindSounding = rgc.backAudio?.IsPlaying ?? false;
        SceneObject.SetActive(true);
        rgc.Pause(true);
        if (rewindSounding) rgc.backAudio!.Pause();
        FocusNavigator.Current?.Focus(noButton);
    }

    /// <summary>No: the tutorial goes on where it stood.</summary>
    public void Keep()
    {
        if (!IsShown) return;
        SceneObject.SetActive(false);
        var rgc = RhythmGameController.Instance;
        if (rgc == null) return;
        rgc.Pause(false, musicWasPlaying);
        if (rewindSounding) rgc.backAudio?.UnPause();
    }

    /// <summary>Skip: as the skip button does, straight on to the first song.</summary>
    public void Skip()
    {
        if (!IsShown) return;
        Keep();
        InternalUIController.Instance?.SkipGuide();
    }
}

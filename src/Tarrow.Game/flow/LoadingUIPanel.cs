using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>The full-screen cover shown while a scene switch runs. It lives in the launch scene.</summary>
public sealed class LoadingUIPanel : Behaviour
{
    public static LoadingUIPanel? Instance { get; private set; }

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this) return;
        Instance = this;
        SceneObject.SetActive(false);
    }

    // The host reports frames under the cover apart from steady ones.
    protected override void OnEnable() => Runtime.Current.LoadingCoverShown = true;

    protected override void OnDisable() => Runtime.Current.LoadingCoverShown = false;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The cover shows no progress value; the spinner says the game is busy.</summary>
    public void Progress(float p) { }
}

using Tarrow.Engine;

namespace Tarrow.Kv;

/// <summary>
/// Asks before a song the player brought leaves "My music": the song's name, what goes with it and what stays,
/// REMOVE and CANCEL. The focus starts on CANCEL, and Escape or a pad's B cancels, so a stray press takes nothing.
/// </summary>
public sealed class RemoveSongUIPanel : Behaviour
{
    public static RemoveSongUIPanel? Instance { get; private set; }

    public Label? songText;
    public Button? removeButton, cancelButton;

    private Action? onRemove;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        Instance = this;
        removeButton?.OnClick.AddListener(Confirm);
        cancelButton?.OnClick.AddListener(Cancel);
        if (GetComponent<FocusScope>() is { } scope)
        {
            scope.OnBack = Cancel;
            scope.FirstSelected = cancelButton;
        }
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Asks about the song called <paramref name="title"/>; <paramref name="remove"/> runs only when the player says REMOVE.</summary>
    public void Ask(string title, Action remove)
    {
        onRemove = remove;
        if (songText != null) songText.Text = $"\"{title}\"";
        SceneObject.SetActive(true);
    }

    public void Cancel()
    {
        onRemove = null;
        SceneObject.SetActive(false);
    }

    private void Confirm()
    {
        var remove = onRemove;
        Cancel();
        remove?.Invoke();
    }
}

using Tarrow.Engine;

/// <summary>
/// A toggle that tells a listener when it is clicked (or pressed from the keys or a pad) and when
/// the focus comes to it, and shows its on state by playing its <see cref="UIAnimation"/> (backward
/// for on, forward for off) or, without one, by showing and hiding the children of its check mark.
/// </summary>
public sealed class XUIToggle : Toggle
{
    public Action<XUIToggle>? onToggleClick;
    public Action<XUIToggle>? onToggleSelect;
    /// <summary>The children of the check-mark graphic, collected when the toggle starts.</summary>
    public List<SceneObject> checkMarkChilds = new();
    public UIAnimation? uiAnimation;
    /// <summary>The last on state handed to the animation: −1 none yet, 0 off, 1 on.</summary>
    public int currentValueStatus = -1;

    public void SetClickEvent(Action<XUIToggle>? onSelect) => onToggleClick = onSelect;

    public void SetSelectEvent(Action<XUIToggle>? onSelect) => onToggleSelect = onSelect;

    protected override void Start()
    {
        OnValueChanged.AddListener(OnValueChange);
        uiAnimation = GetComponent<UIAnimation>();
        checkMarkChilds.Clear();
        if (Graphic != null)
        {
            var mark = Graphic.Transform;
            for (int i = 0; i < mark.ChildCount; i++) checkMarkChilds.Add(mark.GetChild(i).SceneObject);
        }
        if (IsOn && uiAnimation != null) uiAnimation.Play(null, 1, false);
    }

    /// <summary>The click flips the toggle first, then the listener hears of it.</summary>
    public override void Submit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        base.Submit();
        onToggleClick?.Invoke(this);
    }

    public override void OnSelect() => onToggleSelect?.Invoke(this);

    /// <summary>Shows a new on state: the animation when it has one and the state changed, else the check-mark children.</summary>
    public void OnValueChange(bool value)
    {
        int status = value ? 1 : 0;
        if (uiAnimation != null && status != currentValueStatus)
        {
            currentValueStatus = status;
            uiAnimation.Play(null, status, false);
        }
        else if (value) DisplayMarkChilds();
        else HideMarkChilds();
    }

    public void DisplayMarkChilds() => ShowMarkChilds(true);

    public void HideMarkChilds() => ShowMarkChilds(false);

    private void ShowMarkChilds(bool show)
    {
        string markName = Graphic?.SceneObject.Name ?? "";
        for (int i = 0; i < checkMarkChilds.Count; i++)
            if (checkMarkChilds[i].Name != markName) checkMarkChilds[i].SetActive(show);
    }
}

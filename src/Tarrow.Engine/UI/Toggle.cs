namespace Tarrow.Engine;

/// <summary>
/// An on/off switch; a click flips it. In a <see cref="ToggleGroup"/> turning one on turns the
/// others off, and the last one cannot be turned off unless the group allows it. Its
/// <see cref="Graphic"/> (the check mark) is shown only while on.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; ShowState(); }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.UnregisterToggle(this);
            group = value;
            if (group != null)
            {
                group.RegisterToggle(this);
                if (isOn) group.NotifyToggleOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData data) => Submit();

    /// <summary>Flips the toggle, as a click does (the keys' Enter, a pad's A).</summary>
    public override void Submit()
    {
        if (IsActiveAndEnabled && IsInteractable()) IsOn = !isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group != null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        ShowState();
        if (notify && isOn == value) OnValueChanged.Invoke(isOn);
    }

    private void ShowState()
    {
        if (graphic != null) graphic.Enabled = isOn;
    }

    protected override void OnEnable() => ShowState();

    protected override void OnDestroy() => group?.UnregisterToggle(this);
}

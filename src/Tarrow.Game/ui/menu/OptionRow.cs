using System.Numerics;
using Tarrow.Engine;

/// <summary>
/// One line of the options: a name, and on the right its value between a ‹ and a › button, an
/// on/off switch or an action. The keys' focus rests on the whole line: left and right step the
/// value, Enter presses (flips a switch, starts an action, steps a choice on). A level bar under a
/// volume follows the value and takes a click or drag along it.
/// </summary>
public sealed class OptionRow : Selectable, IPointerClickHandler
{
    public Label? nameLabel, valueLabel;
    public Button? lessButton, moreButton;
    /// <summary>The track under the value that takes a click or drag, and its fill, which shows the value's share; or null.</summary>
    public Image? bar, barFill;
    /// <summary>What the value reads.</summary>
    public Func<string>? value;
    /// <summary>One step left (−1) or right (+1); null for a line without steps.</summary>
    public Action<int>? step;
    /// <summary>Enter or a click on the line; null to step on instead.</summary>
    public Action? press;
    /// <summary>The value's share of its range, for the bar, and setting it from a point along the bar.</summary>
    public Func<float>? share;
    public Action<float>? setShare;

    protected override void Awake()
    {
        base.Awake();
        lessButton?.OnClick.AddListener(() => Adjust(-1));
        moreButton?.OnClick.AddListener(() => Adjust(1));
        if (lessButton != null) lessButton.Navigable = false;
        if (moreButton != null) moreButton.Navigable = false;
        if (bar != null) bar.SceneObject.AddComponent<BarInput>(b => b.Row = this);
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Shows the value as it is now.</summary>
    public void Refresh()
    {
        if (valueLabel != null && value != null) valueLabel.Text = value();
        if (barFill != null && share != null) barFill.FillAmount = Math.Clamp(share(), 0f, 1f);
    }

    public override bool Adjust(int direction)
    {
        if (step == null || !IsInteractable()) return false;
        step(direction);
        Refresh();
        return true;
    }

    public override void Submit()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        if (press != null) press();
        else step?.Invoke(1);
        Refresh();
    }

    public void OnPointerClick(PointerEventData data)
    {
        // The arrows and the bar answer for themselves; a click elsewhere on the line presses it.
        if (press != null || step != null && lessButton == null) Submit();
    }

    /// <summary>A click or drag along the bar sets the value at that point.</summary>
    private sealed class BarInput : Behaviour, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
    {
        public OptionRow? Row;

        public void OnPointerDown(PointerEventData data) => SetAt(data.Position);
        public void OnInitializePotentialDrag(PointerEventData data) { }
        public void OnDrag(PointerEventData data) => SetAt(data.Position);

        private void SetAt(Vector2 screen)
        {
            if (Row?.setShare == null || !Row.IsInteractable() || Transform is not RectTransform rt) return;
            RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local);
            var rect = rt.Rect;
            float t = rect.Width > 0 ? (local.X - rect.X) / rect.Width : 0;
            Row.setShare(Math.Clamp(t, 0f, 1f));
            Row.Refresh();
        }
    }
}

using Tarrow.Engine;

/// <summary>
/// The tutorial's caption: the step the guide animator is in says what to do, and the device the
/// player last touched (mouse, keys or pad) says which controls to name. Texts change only when the
/// step or the device does.
/// </summary>
public sealed class GuideCaption : Behaviour
{
    public Animator? steps;
    public Label? title;
    public Label? controls;
    /// <summary>The title's height above the card's middle when a controls line stands under it.</summary>
    public float TitleHeight = 46;

    public GuideSteps.Device Device { get; private set; }
    private string shownStep = "";
    private GuideSteps.Device shownDevice = (GuideSteps.Device)(-1);

    protected override void Update()
    {
        ReadDevice();
        if (steps == null) return;
        var name = steps.GetCurrentState().Name;
        if (name == shownStep && Device == shownDevice) return;
        shownStep = name;
        shownDevice = Device;
        var step = GuideSteps.Find(name);
        string line = step?.Controls(Device) ?? "";
        if (controls != null) controls.Text = line;
        if (title == null) return;
        title.Text = step?.Title ?? "";
        // A step with no controls to name has its title alone, in the middle of the card.
        var at = title.RectTransform.AnchoredPosition;
        title.RectTransform.AnchoredPosition = new System.Numerics.Vector2(at.X, line.Length == 0 ? 0 : TitleHeight);
    }

    /// <summary>The last device the player pressed or moved: a click or drag is the mouse, a key the keys, a button or stick the pad.</summary>
    private void ReadDevice()
    {
        var events = Input.FrameEvents;
        for (int i = 0; i < events.Length; i++)
        {
            ref readonly var e = ref events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: Device = GuideSteps.Device.Mouse; break;
                case InputEventKind.KeyDown: Device = GuideSteps.Device.Keys; break;
                case InputEventKind.PadButtonDown: Device = GuideSteps.Device.Pad; break;
                case InputEventKind.PadAxis when MathF.Abs(e.Value) > 0.5f: Device = GuideSteps.Device.Pad; break;
            }
        }
    }
}

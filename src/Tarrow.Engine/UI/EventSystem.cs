using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Routes the pointer (touch 0, the mouse's left button) and the wheel to interface handlers,
/// before Update so callbacks run on the main thread ahead of game code. The target is found by a
/// raycast over all canvases: highest sorting order first, then the top-most (last drawn) graphic
/// that is a raycast target, not under a canvas group that lets clicks through, and inside every
/// mask above it. Each event goes to the first enabled handler walking up from the hit graphic.
/// A press that moves past <see cref="DragThreshold"/> becomes a drag of the nearest drag handler;
/// if that is not the pressed object (a button in a scroll view), the press is let go without a click.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> DragMove = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);

    private readonly PointerEventData pointer = new();
    private readonly PointerEventData wheel = new();
    private Runtime? runtime;
    private bool pressed;
    private int overFrame = -1;
    private bool overUI;

    public FramePhase Phase => FramePhase.BeforeUpdate;
    /// <summary>After the audio clock snapshot.</summary>
    public int Order => 100;

    /// <summary>Off, the interface ignores the pointer (a cut-scene holding input).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How far a press moves before it is a drag, in reference units (pixels at a 1920-high window).</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>
    /// The least a press moves before it is a drag, in pixels at 96 dpi, however small the window: reference
    /// units shrink with it (4 pixels at 800 high), and a hand's wobble while clicking does not.
    /// </summary>
    public const float MinDragPixels = 10;

    /// <summary>The pointer as handlers last saw it.</summary>
    public PointerEventData Pointer => pointer;

    /// <summary>The current runtime's event system, if any canvas made one.</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull?.FindSystem<EventSystem>();

    /// <summary>Whether the mouse is over an interface element that takes pointer events; game code uses it to ignore presses the interface took.</summary>
    public static bool IsPointerOverUI => Current?.IsOverUI() ?? false;

    private Runtime Owner => runtime!;

    void IFrameSystem.Attached(Runtime owner) => runtime = owner;

    public bool IsOverUI()
    {
        var rt = Owner;
        if (overFrame != rt.Clock.FrameCount)
        {
            overFrame = rt.Clock.FrameCount;
            overUI = Raycast(rt.Input.MousePosition) != null;
        }
        return overUI;
    }

    private float ThresholdPixels
    {
        get
        {
            var s = Owner.Screen;
            return MathF.Max(DragThreshold * Canvas.ScaleFor(s.Width, s.Height), MinDragPixels * s.Dpi / 96f);
        }
    }

    public void Tick()
    {
        var input = Owner.Input;
        if (!Enabled)
        {
            if (pressed) Release();
            return;
        }
        if (input.ScrollDelta != 0) SendScroll(input.MousePosition, input.ScrollDelta);
        if (input.TouchCount == 0)
        {
            if (pressed) Release();
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            if (pressed) Release();
            Press(touch.Position);
            return;
        }
        if (!pressed) return;
        pointer.Delta = touch.DeltaPosition;
        pointer.Position = touch.Position;
        pointer.PointerCurrentRaycast = Raycast(touch.Position);
        ProcessDrag();
        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) Release();
    }

    private void Press(Vector2 at)
    {
        pointer.Reset();
        pointer.Position = at;
        pointer.PressPosition = at;
        pointer.Button = PointerButton.Left;
        pointer.EligibleForClick = true;
        pointer.PressTime = (float)Owner.Clock.UnscaledTime;
        var hit = Raycast(at);
        pointer.PointerCurrentRaycast = hit;
        var over = hit?.SceneObject;

        var press = ExecuteHierarchy(over, Down);
        press ??= GetEventHandler<IPointerClickHandler>(over);
        pointer.PointerPress = press;
        pointer.PointerDrag = GetEventHandler<IDragHandler>(over);
        if (pointer.PointerDrag != null) Execute(pointer.PointerDrag, PotentialDrag);
        pressed = true;
    }

    private void ProcessDrag()
    {
        var drag = pointer.PointerDrag;
        if (drag == null || drag.IsDestroyed || !pointer.IsPointerMoving()) return;
        if (!pointer.Dragging && Vector2.Distance(pointer.Position, pointer.PressPosition) >= ThresholdPixels)
        {
            Execute(drag, BeginDrag);
            pointer.Dragging = true;
        }
        if (!pointer.Dragging) return;
        if (pointer.PointerPress != drag)
        {
            // The press became a drag of something else (the scroll view around a button): no click.
            if (pointer.PointerPress.Alive()) Execute(pointer.PointerPress!, Up);
            pointer.EligibleForClick = false;
            pointer.PointerPress = null;
        }
        Execute(drag, DragMove);
    }

    private void Release()
    {
        pressed = false;
        var press = pointer.PointerPress;
        if (press.Alive()) Execute(press!, Up);
        var clickHandler = GetEventHandler<IPointerClickHandler>(Raycast(pointer.Position)?.SceneObject);
        if (press.Alive() && press == clickHandler && pointer.EligibleForClick) Execute(press!, Click);
        var drag = pointer.PointerDrag;
        if (drag.Alive() && pointer.Dragging) Execute(drag!, EndDrag);
        pointer.Reset();
    }

    private void SendScroll(Vector2 at, float amount)
    {
        var hit = Raycast(at);
        var target = GetEventHandler<IScrollHandler>(hit?.SceneObject);
        if (target == null) return;
        wheel.Position = at;
        wheel.ScrollDelta = new Vector2(0, amount);
        wheel.PointerCurrentRaycast = hit;
        Execute(target, Scroll, wheel);
    }

    // Raycast ---------------------------------------------------------------

    /// <summary>The top-most graphic that takes pointer events at a screen point, over all canvases.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var canvases = Owner.GetSystem<UISystem>().Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = RaycastTree(canvas.Transform, screenPoint, false, true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static Graphic? RaycastTree(Transform t, Vector2 p, bool blocked, bool isRoot)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !isRoot && c.IsActiveAndEnabled:
                    return null; // raycast on its own, in its sorting order
                case CanvasGroup g when g.IsActiveAndEnabled:
                    blocked = g.IgnoreParentGroups ? !g.BlocksRaycasts : blocked || !g.BlocksRaycasts;
                    break;
                case RectMask m when m.IsActiveAndEnabled && !m.Contains(p):
                    return null;
            }
        }
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), p, blocked, false);
            if (hit != null) return hit;
        }
        if (blocked) return null;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget && g.Raycast(p)) return g;
        return null;
    }

    // Handlers --------------------------------------------------------------

    /// <summary>The nearest object from <paramref name="obj"/> upward with an enabled handler of type <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && IsLive(components[i])) return true;
        return false;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private SceneObject? ExecuteHierarchy<T>(SceneObject? obj, Action<T, PointerEventData> call) where T : class
    {
        var target = GetEventHandler<T>(obj);
        if (target != null) Execute(target, call);
        return target;
    }

    private void Execute<T>(SceneObject obj, Action<T, PointerEventData> call) where T : class => Execute(obj, call, pointer);

    private static void Execute<T>(SceneObject obj, Action<T, PointerEventData> call, PointerEventData data) where T : class
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !IsLive(components[i])) continue;
            try { call(handler, data); }
            catch (Exception e) { Log.Error($"{components[i].GetType().Name} on {obj.Name} failed handling the pointer: {e}"); }
        }
    }
}

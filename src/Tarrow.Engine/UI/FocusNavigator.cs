using System.Numerics;

namespace Tarrow.Engine;

/// <summary>
/// Keyboard and pad navigation of the interface. In the top <see cref="FocusScope"/> it keeps one
/// button or toggle focused, shown by a ring around it: the arrows, the D-pad or the left stick move
/// the focus to the nearest element that way (held, they repeat), Tab and Shift+Tab cycle in panel
/// order, Enter or a pad's A presses, Escape or a pad's B calls the panel's back action. Left and
/// right go first to a focused value stepper. A list scrolls to show the focused item. The first key
/// after the mouse was used only shows where the focus is; a mouse press hides the ring again.
/// Runs after the pointer's event system, before Update.
/// </summary>
public sealed class FocusNavigator : IFrameSystem
{
    private const float StickThreshold = 0.5f;
    private const float RepeatDelay = 0.4f, RepeatInterval = 0.11f;

    private readonly List<Selectable> candidates = new();
    private Runtime? runtime;
    private FocusScope? scope;
    private Vector2 heldDirection;
    private double heldSince, lastRepeat;
    private RectTransform? ring;

    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => 110;

    /// <summary>The element the keys act on, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The ring shows: the keys or a pad were used since the last mouse press.</summary>
    public bool Visible { get; private set; }

    /// <summary>The panel whose elements the keys move among, or null.</summary>
    public FocusScope? Scope => scope;

    /// <summary>Escape or a pad's B went to a panel's back action this frame; other code leaves it alone.</summary>
    public bool BackTaken { get; private set; }

    /// <summary>While set the keys are someone else's (a line waiting for the key to rebind): nothing moves or presses.</summary>
    public bool Hold { get; set; }

    /// <summary>The ring's picture (a rounded outline, drawn sliced) and colour; without a sprite it is a plain frame.</summary>
    public Sprite? RingSprite { get; set; }
    public Color RingColor { get; set; } = new(1f, 0.86f, 0.4f);
    /// <summary>How far the ring stands outside the element, in reference units.</summary>
    public float RingMargin { get; set; } = 14;

    /// <summary>The current runtime's navigator, if any panel made one.</summary>
    public static FocusNavigator? Current => Runtime.CurrentOrNull?.FindSystem<FocusNavigator>();

    private Runtime Owner => runtime!;

    void IFrameSystem.Attached(Runtime owner) => runtime = owner;

    /// <summary>Puts the focus on <paramref name="target"/> (in the top panel), for code that knows where it belongs.</summary>
    public void Focus(Selectable? target)
    {
        if (Focused == target) return;
        var old = Focused;
        // The focus leaving a panel that stays open (another opens over it) is given back when that one closes;
        // a panel that closed starts afresh when it opens again.
        if (old.Alive() && old!.GetComponentInParent<FocusScope>() is { IsActiveAndEnabled: true } left
            && (target == null || target.GetComponentInParent<FocusScope>() != left))
            left.Covered = old;
        Focused = target;
        if (old.Alive()) old!.SetFocused(false);
        target?.SetFocused(true);
        if (target != null) ScrollToShow(target);
        PlaceRing();
    }

    public void Tick()
    {
        BackTaken = false;
        var input = Owner.Input;
        if (input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)) Visible = false;
        if (Hold)
        {
            PlaceRing();
            return;
        }

        var top = TopScope();
        if (top != scope)
        {
            scope = top;
            Focus(null);
        }
        if (scope == null)
        {
            PlaceRing();
            return;
        }
        if (Focused != null && !Usable(Focused)) Focus(null);

        bool back = input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.East);
        if (back && scope.OnBack != null)
        {
            BackTaken = true;
            Visible = true;
            scope.OnBack();
            PlaceRing();
            return;
        }

        var move = MoveRequest(input);
        bool tab = input.GetKeyDown(Key.Tab);
        bool submit = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South);
        if (move == Vector2.Zero && !tab && !submit)
        {
            // The ring shows with no key pressed (a panel just opened): a panel that names its first
            // element waits until that element is there, rather than settling on whatever came first.
            if (Visible && Focused == null) Focus(Default(waitForChosen: true));
            PlaceRing();
            return;
        }

        if (!Visible || Focused == null)
        {
            // The first key only shows where the focus is.
            Visible = true;
            Focus(Focused ?? Default());
            PlaceRing();
            return;
        }

        if (submit) Focused.Submit();
        else if (tab) Focus(Cycle(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1));
        else if (move.X == 0 || !Focused.Adjust(Math.Sign(move.X))) Focus(Nearest(move) ?? Focused);
        PlaceRing();
    }

    private FocusScope? TopScope()
    {
        var scopes = Owner.Registry<FocusScope>();
        FocusScope? best = null;
        for (int i = 0; i < scopes.Count; i++)
        {
            var s = scopes[i];
            if (!s.IsActiveAndEnabled) continue;
            if (best == null || s.CanvasOrder > best.CanvasOrder || (s.CanvasOrder == best.CanvasOrder && s.OpenedAt > best.OpenedAt)) best = s;
        }
        return best;
    }

    /// <summary>The direction asked for this frame: a fresh press, or a held one repeating.</summary>
    private Vector2 MoveRequest(InputState input)
    {
        var held = Vector2.Zero;
        if (input.GetKey(Key.Up) || input.GetPadButton(PadButton.DPadUp) || input.GetPadAxis(PadAxis.LeftY) > StickThreshold) held = new Vector2(0, 1);
        else if (input.GetKey(Key.Down) || input.GetPadButton(PadButton.DPadDown) || input.GetPadAxis(PadAxis.LeftY) < -StickThreshold) held = new Vector2(0, -1);
        else if (input.GetKey(Key.Left) || input.GetPadButton(PadButton.DPadLeft) || input.GetPadAxis(PadAxis.LeftX) < -StickThreshold) held = new Vector2(-1, 0);
        else if (input.GetKey(Key.Right) || input.GetPadButton(PadButton.DPadRight) || input.GetPadAxis(PadAxis.LeftX) > StickThreshold) held = new Vector2(1, 0);

        double now = Owner.Clock.UnscaledTime;
        if (held == Vector2.Zero)
        {
            heldDirection = Vector2.Zero;
            return Vector2.Zero;
        }
        if (held != heldDirection)
        {
            heldDirection = held;
            heldSince = lastRepeat = now;
            return held;
        }
        if (now - heldSince >= RepeatDelay && now - lastRepeat >= RepeatInterval)
        {
            lastRepeat = now;
            return held;
        }
        return Vector2.Zero;
    }

    private void Collect()
    {
        candidates.Clear();
        if (scope == null) return;
        scope.SceneObject.GetComponentsInChildren(candidates);
        for (int i = candidates.Count - 1; i >= 0; i--)
            if (!Usable(candidates[i])) candidates.RemoveAt(i);
    }

    private bool Usable(Selectable s)
    {
        if (s.IsDestroyed || !s.IsActiveAndEnabled || !s.Navigable || !s.IsInteractable()) return false;
        if (scope == null || !s.Transform.IsChildOf(scope.Transform)) return false;
        if (s.Transform is not RectTransform rt) return false;
        // Parts moved far off the screen to hide them are not there to press.
        var c = rt.WorldBounds.Center;
        var screen = Owner.Screen;
        return c.X > -2f * screen.Width && c.X < 3f * screen.Width && c.Y > -2f * screen.Height && c.Y < 3f * screen.Height;
    }

    private Selectable? Default(bool waitForChosen = false)
    {
        if (scope?.Covered is { } covered)
        {
            scope.Covered = null;
            if (Usable(covered)) return covered;
        }
        if (scope?.ChooseFirst is { } choose)
        {
            if (choose() is { } chosen && Usable(chosen)) return chosen;
            if (waitForChosen) return null;
        }
        if (scope?.FirstSelected is { } first && Usable(first)) return first;
        Collect();
        return candidates.Count > 0 ? candidates[0] : null;
    }

    private Selectable? Cycle(int step)
    {
        Collect();
        if (candidates.Count == 0) return null;
        int at = Focused == null ? -1 : candidates.IndexOf(Focused);
        int next = ((at < 0 ? (step > 0 ? -1 : 0) : at) + step + candidates.Count) % candidates.Count;
        return candidates[next];
    }

    /// <summary>The nearest element whose centre lies ahead in <paramref name="direction"/>, sideways distance counting double.</summary>
    private Selectable? Nearest(Vector2 direction)
    {
        if (Focused?.Transform is not RectTransform from) return null;
        Collect();
        var origin = from.WorldBounds;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == Focused) continue;
            var box = ((RectTransform)s.Transform).WorldBounds;
            var d = box.Center - origin.Center;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // Overlapping on the other axis (a row, a column) is straight ahead.
            bool inLine = direction.X != 0
                ? box.Y < origin.YMax && box.YMax > origin.Y
                : box.X < origin.XMax && box.XMax > origin.X;
            float score = along + (inLine ? 0 : 2 * across);
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private static void ScrollToShow(Selectable target)
    {
        if (target.Transform is not RectTransform rt) return;
        for (var t = target.Transform.Parent; t != null; t = t.Parent)
        {
            var view = t.SceneObject.GetComponent<ScrollView>();
            if (view is { IsActiveAndEnabled: true } && view.Content != null && rt.IsChildOf(view.Content))
            {
                view.ScrollIntoView(rt);
                return;
            }
        }
    }

    /// <summary>Keeps the ring around the focused element, drawn over it, or hides it.</summary>
    private void PlaceRing()
    {
        bool show = Visible && scope != null && Focused.Alive() && Focused!.IsActiveAndEnabled;
        if (!show)
        {
            if (ring.Alive() && ring!.SceneObject.ActiveSelf) ring.SceneObject.SetActive(false);
            return;
        }
        if (!ring.Alive())
        {
            ring = UI.CreateObject("FocusRing");
            var image = ring.SceneObject.AddComponent<Image>();
            image.RaycastTarget = false;
            // A focused card that lays out its own children must not lay out the ring.
            ring.SceneObject.AddComponent<LayoutElement>(e => e.IgnoreLayout = true);
        }
        var img = ring!.SceneObject.GetComponent<Image>()!;
        img.Sprite = RingSprite;
        img.Type = RingSprite != null ? ImageType.Sliced : ImageType.Simple;
        img.Color = RingColor;
        if (ring.Parent != Focused!.Transform)
        {
            ring.SetParent(Focused.Transform, false);
            ring.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * RingMargin, 2 * RingMargin));
            ring.LocalScale = Vector3.One;
        }
        // Drawn over the element's own children, even those added after it was focused.
        if (ring.SiblingIndex != ring.Parent!.ChildCount - 1) ring.SetAsLastSibling();
        if (!ring.SceneObject.ActiveSelf) ring.SceneObject.SetActive(true);
    }
}

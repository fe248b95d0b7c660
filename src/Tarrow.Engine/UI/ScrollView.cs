using System.Numerics;

namespace Tarrow.Engine;

public enum MovementType
{
    /// <summary>The content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
    /// <summary>The content moves freely.</summary>
    Unrestricted,
}

/// <summary>
/// A scrolling area: <see cref="Content"/> moves inside <see cref="Viewport"/> as the pointer drags
/// it, glides on with <see cref="Inertia"/> after release (speed × <see cref="DecelerationRate"/>
/// per second) and, when elastic, is pulled past its edges with a rubber-band resistance and eased
/// back over about <see cref="Elasticity"/> seconds. All of it runs on real (unscaled) time, so a
/// paused game's menus still scroll. Positions are in the viewport's local units.
/// </summary>
public sealed class ScrollView : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewport;
    private Rect viewBounds, contentBounds, prevViewBounds, prevContentBounds;
    private Vector2 prevPosition;
    private Vector2 pointerStartLocalCursor;
    private Vector2 contentStartPosition;
    private Vector2 velocity;
    private bool dragging;
    private bool scrolling;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's rect when not set.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? (RectTransform)Transform;
        set => viewport = value;
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The fraction of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60;

    /// <summary>Called with the normalized position whenever the content moved or either rect changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Scrolls just enough that <paramref name="target"/>, somewhere in the content, shows inside the
    /// view with <paramref name="margin"/> reference units to spare (the keys' focus moving down a list).
    /// A target with less room than that beside it in the view gets only the room there is, so an item
    /// that already shows whole (a line nearly as wide as a pager's page) is not nudged off its place.
    /// </summary>
    public void ScrollIntoView(RectTransform target, float margin = 24)
    {
        if (Content == null) return;
        var ui = Runtime.GetSystem<UISystem>();
        if (ui.LayoutDirty) ui.Refresh();
        var viewRect = Viewport;
        var view = viewRect.WorldBounds;
        var box = target.WorldBounds;
        float scale = viewRect.Rect.Height > 0 ? view.Height / viewRect.Rect.Height : 1;
        if (scale <= 0) return;
        float m = margin * scale;
        var shift = Vector2.Zero;
        if (Vertical)
        {
            float my = Math.Clamp((view.Height - box.Height) / 2, 0, m);
            if (box.YMax + my > view.YMax) shift.Y = view.YMax - (box.YMax + my);
            else if (box.Y - my < view.Y) shift.Y = view.Y - (box.Y - my);
        }
        if (Horizontal)
        {
            float mx = Math.Clamp((view.Width - box.Width) / 2, 0, m);
            if (box.X - mx < view.X) shift.X = view.X - (box.X - mx);
            else if (box.XMax + mx > view.XMax) shift.X = view.XMax - (box.XMax + mx);
        }
        if (shift == Vector2.Zero) return;
        StopMovement();
        Content.AnchoredPosition += shift / scale;
        // Never past the ends: the first and last items scroll to the edge, not beyond.
        var n = NormalizedPosition;
        if (Horizontal && n.X is < 0 or > 1) HorizontalNormalizedPosition = Math.Clamp(n.X, 0, 1);
        if (Vertical && n.Y is < 0 or > 1) VerticalNormalizedPosition = Math.Clamp(n.Y, 0, 1);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // Pointer -------------------------------------------------------------------

    public void OnInitializePotentialDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left) velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left || Content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, data.Position, out pointerStartLocalCursor);
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        if (!dragging || data.Button != PointerButton.Left || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Viewport, data.Position, out var localCursor)) return;
        UpdateBounds();
        var position = contentStartPosition + (localCursor - pointerStartLocalCursor);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left) dragging = false;
    }

    public void OnScroll(PointerEventData data)
    {
        if (Content == null) return;
        UpdateBounds();
        // Wheel up (positive) shows what lies above: the content moves down.
        var delta = new Vector2(data.ScrollDelta.X, -data.ScrollDelta.Y);
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (data.Button == PointerButton.Left && dragging) return;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        scrolling = true;
    }

    // Motion -------------------------------------------------------------------

    protected override void LateUpdate()
    {
        if (Content == null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            position.X = Step(position.X, offset.X, ref velocity.X, dt);
            position.Y = Step(position.Y, offset.Y, ref velocity.Y, dt);
            if (MovementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (viewBounds != prevViewBounds || contentBounds != prevContentBounds || Content.AnchoredPosition != prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }
        scrolling = false;
    }

    /// <summary>One axis of one frame after release: spring back from past an edge, or glide and slow down.</summary>
    private float Step(float position, float offset, ref float speed, float dt)
    {
        if (MovementType == MovementType.Elastic && offset != 0)
        {
            float smoothTime = scrolling ? Elasticity * 3 : Elasticity;
            position = SmoothDamp(position, position + offset, ref speed, smoothTime, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
        }
        else if (Inertia)
        {
            speed *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            position += speed * dt;
        }
        else
        {
            speed = 0;
        }
        return position;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        if (!Horizontal) position.X = content.AnchoredPosition.X;
        if (!Vertical) position.Y = content.AnchoredPosition.Y;
        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    private void UpdatePrevData()
    {
        prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        prevViewBounds = viewBounds;
        prevContentBounds = contentBounds;
    }

    // Normalized position: 0 shows the left or bottom end of the content, 1 the right or top end.

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        float viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        float contentSize = axis == 0 ? contentBounds.Width : contentBounds.Height;
        float viewSize = axis == 0 ? viewBounds.Width : viewBounds.Height;
        if (contentSize <= viewSize || MathUtil.Approximately(contentSize, viewSize)) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        var ui = Runtime.GetSystem<UISystem>();
        if (ui.LayoutDirty) ui.Refresh();
        UpdateBounds();
        float contentMin = axis == 0 ? contentBounds.X : contentBounds.Y;
        float viewMin = axis == 0 ? viewBounds.X : viewBounds.Y;
        float hidden = axis == 0 ? contentBounds.Width - viewBounds.Width : contentBounds.Height - viewBounds.Height;
        float shift = viewMin - value * hidden - contentMin;
        if (MathF.Abs(shift) <= 0.01f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) { p.X += shift; velocity.X = 0; }
        else { p.Y += shift; velocity.Y = 0; }
        Content.AnchoredPosition = p;
        UpdateBounds();
    }

    // Bounds -------------------------------------------------------------------

    private void UpdateBounds()
    {
        var view = Viewport;
        viewBounds = view.Rect;
        if (Content == null) return;
        contentBounds = ContentBoundsInView(view, Content);
        // Content smaller than the view counts as the view's size, placed by the content's pivot.
        var size = contentBounds.Size;
        var centre = contentBounds.Center;
        var excess = viewBounds.Size - size;
        if (excess.X > 0)
        {
            centre.X -= excess.X * (Content.Pivot.X - 0.5f);
            size.X = viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (Content.Pivot.Y - 0.5f);
            size.Y = viewBounds.Height;
        }
        contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    private static Rect ContentBoundsInView(RectTransform view, RectTransform content)
    {
        if (!Matrix4x4.Invert(view.WorldMatrix, out var toView)) return default;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var first = Vector3.Transform(corners[0], toView);
        float x0 = first.X, y0 = first.Y, x1 = x0, y1 = y0;
        for (int i = 1; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would sit past the view's edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        if (Horizontal)
        {
            float min = contentBounds.X + delta.X, max = contentBounds.XMax + delta.X;
            float maxOffset = viewBounds.XMax - max, minOffset = viewBounds.X - min;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float min = contentBounds.Y + delta.Y, max = contentBounds.YMax + delta.Y;
            float maxOffset = viewBounds.YMax - max, minOffset = viewBounds.Y - min;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>The rubber band: the further past the edge, the less the content follows the pointer.</summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring toward <paramref name="target"/>, as game engines ease a value.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}

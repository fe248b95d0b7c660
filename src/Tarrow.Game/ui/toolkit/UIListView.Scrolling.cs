using System.Numerics;
using Tarrow.Engine;

/// <summary>
/// The list's scrolling: the content's home place and size, scrolling to an end, a share or an item
/// (at once or gliding), the template's measured size that item positions come from, and the scroll
/// view's value changes and drag phases passed on to the listeners.
/// </summary>
public sealed partial class UIListView
{
    // Content and scrolling -------------------------------------------------------

    public void Init()
    {
        if (contentRect == null) return;
        defaultSize = contentRect.Size;
        defaultPos = contentRect.AnchoredPosition;
    }

    public void InitContent()
    {
        if (contentRect == null) return;
        contentRect.AnchoredPosition = defaultPos;
        var p = contentRect.LocalPosition;
        contentRect.LocalPosition = new Vector3(p.X, p.Y, 0);
        contentRect.SetSizeWithCurrentAnchors(0, defaultSize.X);
        contentRect.SetSizeWithCurrentAnchors(1, defaultSize.Y);
        MoveTo(0f);
    }

    public void MoveTop() => MoveTo(1f);

    public void MoveEnd() => MoveTo(0f);

    /// <summary>Scrolls to the item's share of the list: item 1 of 4 is a quarter of the way.</summary>
    public void MoveTo(int index) => MoveTo(items.Count == 0 ? 0f : index / (float)items.Count);

    /// <summary>Sets the normalized position along the list's direction.</summary>
    public void MoveTo(float offset)
    {
        if (scrollRect == null) return;
        if (direction == ArrayDirectionEnum.Vertical) scrollRect.VerticalNormalizedPosition = offset;
        else scrollRect.HorizontalNormalizedPosition = offset;
    }

    /// <summary>Places the content so item <paramref name="index"/> is at the top (vertical lists).</summary>
    public void ItemMoveTo(int index)
    {
        if (direction != ArrayDirectionEnum.Vertical || contentRect == null) return;
        moveTween.Kill();
        contentRect.AnchoredPosition = new Vector2(0, ItemTop(index));
    }

    /// <summary>Glides the content over <paramref name="time"/> seconds until item <paramref name="index"/> is at the top, never past the content's height.</summary>
    public void ItemMoveTo(int index, float time)
    {
        if (direction != ArrayDirectionEnum.Vertical || contentRect == null) return;
        var content = contentRect;
        float limit = content.Size.Y;
        moveTween.Kill();
        moveTween = Tween.Float(content.AnchoredPosition.Y, ItemTop(index), time,
            v => content.AnchoredPosition = new Vector2(0, MathF.Min(v, limit))).SetTarget(content);
    }

    private float ItemTop(int index) => TemplateSize.Y * index + VerticalSpacing * (index - 1);

    private float VerticalSpacing => contentRect?.SceneObject.GetComponent<VerticalLayoutGroup>()?.Spacing ?? 0;

    /// <summary>The template's own size, measured once on a sleeping copy.</summary>
    private Vector2 TemplateSize
    {
        get
        {
            if (templateSize is { } known) return known;
            if (listItem == null) return Vector2.Zero;
            var template = listItem;
            var parent = contentRect;
            var sample = Runtime.Construct(() =>
            {
                var o = template.Build(parent);
                o.SetActive(false); // measured, never woken
                return o;
            });
            var size = sample.Transform is RectTransform rt ? rt.Size : Vector2.Zero;
            sample.Transform.SetParent(null, false);
            sample.Destroy();
            templateSize = size;
            return size;
        }
    }

    public void UpdateScrollValue()
    {
        if (scrollRect == null) return;
        float y = scrollRect.VerticalNormalizedPosition;
        if (y != currentPosition) currentPosition = y;
    }

    // Listeners -------------------------------------------------------------------

    public void SetOnScrollChangeListener(IOnScrollChangeListener? listener) => onScrollChangeListener = listener;

    private void OnScrollValueChanged(Vector2 p)
    {
        onScrollChangeListener?.OnScrollChange(p.X, p.Y);
        foreach (var l in scrollchangelistenergroup.Values) l.OnScrollChange(p.X, p.Y);
    }

    public void OnBeginDrag(PointerEventData data) => TellDrag(static (l, x, y) => l.OnScrollDragBegin(x, y));

    public void OnDrag(PointerEventData data) => TellDrag(static (l, x, y) => l.OnScrollDrag(x, y));

    public void OnEndDrag(PointerEventData data) => TellDrag(static (l, x, y) => l.OnScrollDragEnd(x, y));

    /// <summary>Tells every listener of a drag phase, at the scroll view's position now.</summary>
    private void TellDrag(Action<IOnScrollChangeListener, float, float> tell)
    {
        if (scrollRect == null) return;
        var p = scrollRect.NormalizedPosition;
        if (onScrollChangeListener != null) tell(onScrollChangeListener, p.X, p.Y);
        foreach (var l in scrollchangelistenergroup.Values) tell(l, p.X, p.Y);
    }
}

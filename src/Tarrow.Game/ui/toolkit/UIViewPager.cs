using System.Collections;
using System.Numerics;
using Tarrow.Engine;

/// <summary>The axis a <see cref="UIViewPager"/> pages along.</summary>
public enum MoveDirection { Horizontal = 0, Vertical = 1 }

/// <summary>How a <see cref="UIViewPager"/> makes its stop points.</summary>
public enum LayoutMode { FullPage = 0, Grid = 1, Switch = 2 }

/// <summary>
/// Turns a scroll view into a pager: the content's children are pages, each with a stop point on
/// the scroll view's normalized position (0 to 1), and after a drag the view glides to the stop
/// nearest to where the drag ended, pushed on by <see cref="damping"/> in the drag's direction. It
/// reports the page under the view while it moves and the page reached at the end, and it can be
/// coupled both ways to a row of toggles: choosing a toggle glides to its page, reaching a page
/// selects its toggle. Pages count from the left, or from the top when paging vertically.
/// </summary>
public sealed class UIViewPager : Behaviour, IDragHandler, IEndDragHandler
{
    /// <summary>Within this of its target a glide snaps to it and ends.</summary>
    private const float SnapDistance = 0.003f;

    public MoveDirection direction;
    public LayoutMode layoutMode;
    public ScrollView? scrollView;
    public RectTransform? contentRect;
    /// <summary>The share by which the end of a drag is pushed on before the nearest stop is chosen.</summary>
    public float damping = 0.15f;
    /// <summary>Share of the way a glide covers per second of game time.</summary>
    public float moveSpeed = 0.8f;
    /// <summary>Pages visible at once, for sizing the content.</summary>
    public int singlePageCount = 1;
    public bool autoSplit = true;
    public bool autoContent = true;
    public float[] points = [];
    public int currentIndex;
    public bool isScrollEnd = true;
    public Action<int>? onPageMoveEnd;
    public Action<int, Position>? onPageMove;
    public UIToggleRoot? uiToggleRoot;

    private bool Vertical => direction == MoveDirection.Vertical;

    protected override void Start()
    {
        if (layoutMode == LayoutMode.Switch) points = [0f, 1f];
        else if (autoSplit) InitViews();
        if (uiToggleRoot != null) uiToggleRoot.onToggleSelect = Move;
    }

    /// <summary>Makes a stop point per page and sizes the content so each page fills the view.</summary>
    public void InitViews()
    {
        if (contentRect == null) return;
        int c = contentRect.ChildCount;
        int stops = layoutMode == LayoutMode.FullPage ? c : c - 2;
        // One page (or none) gives nowhere to glide: a single stop at the start.
        points = stops >= 2 ? XUIUtils.SplitNumToRange(stops) : [Vertical ? 1f : 0f];
        if (!autoContent || scrollView == null) return;
        var view = ((RectTransform)scrollView.Transform).Rect.Size;
        int per = Math.Max(1, singlePageCount);
        if (Vertical)
        {
            contentRect.SizeDelta = new Vector2(view.X, view.Y / per * c);
            scrollView.VerticalNormalizedPosition = 1;
        }
        else
        {
            contentRect.SizeDelta = new Vector2(view.X / per * c, view.Y);
            scrollView.HorizontalNormalizedPosition = 0;
        }
    }

    /// <summary>Glides to page <paramref name="index"/> (0 is the left page, or the top one).</summary>
    public void Move(int index)
    {
        if (index < 0 || index >= points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"{Name} has pages 0 to {points.Length - 1}; {index} is not one.");
        StartRoutine(Glide(points[PointOf(index)]));
    }

    public void MoveTop()
    {
        if (scrollView == null) return;
        scrollView.NormalizedPosition = Vector2.One;
    }

    public void SetViewPagerEvent(Action<int, Position>? onPageMove, Action<int>? onPageMoveEnd)
    {
        this.onPageMove = onPageMove;
        this.onPageMoveEnd = onPageMoveEnd;
    }

    public void OnPageMove(int page, Position position) => onPageMove?.Invoke(page, position);

    /// <summary>A glide reached <paramref name="page"/>: remember it, show it on the toggle row, tell the listener.</summary>
    public void OnPageMoveEnd(int page)
    {
        currentIndex = page;
        uiToggleRoot?.SetToggleIndex(page);
        onPageMoveEnd?.Invoke(page);
    }

    /// <summary>The index of the stop point nearest to <paramref name="value"/> (among those less than 1 away; else the first).</summary>
    public int GetLimitPage(float value)
    {
        int best = 0;
        float bestDist = 1f;
        for (int i = 0; i < points.Length; i++)
        {
            float d = MathF.Abs(points[i] - value);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    public int[] GetAdjoinPage(float value)
    {
        int page = GetLimitPage(value);
        return [page, page];
    }

    public void OnDrag(PointerEventData data)
    {
        if (scrollView == null || points.Length == 0) return;
        onPageMove?.Invoke(PageOf(GetLimitPage(AxisPosition)), CurrentPosition());
    }

    /// <summary>The end of a drag: push its position on the way it went and glide to the nearest stop.</summary>
    public void OnEndDrag(PointerEventData data)
    {
        if (!isScrollEnd || scrollView == null || points.Length == 0) return;
        float p = AxisPosition;
        float q = points[PointOf(Math.Clamp(currentIndex, 0, points.Length - 1))];
        float pushed = Vertical
            ? (p > q ? p * (1 - damping) : p * (1 + damping))
            : (p < q ? p * (1 + damping) : p * (1 - damping));
        StartRoutine(Glide(XUIUtils.LimitDistence(pushed, points)));
    }

    private IEnumerator Glide(float target)
    {
        if (scrollView == null) yield break;
        isScrollEnd = false;
        // The pager carries the view from here on; the scroll view's own coasting would fight it.
        scrollView.StopMovement();
        float start = AxisPosition;
        // Real time: the pager glides in the options over a paused level too.
        float startTime = Time.UnscaledTime;
        while (AxisPosition != target)
        {
            int page = Vertical ? 0 : PageOf(GetLimitPage(AxisPosition));
            float k = Math.Clamp((Time.UnscaledTime - startTime) * moveSpeed, 0f, 1f);
            AxisPosition = start + (target - start) * k;
            if (Vertical) page = PageOf(GetLimitPage(AxisPosition));
            if (Vertical) OnPageMove(page, CurrentPosition());
            else onPageMove?.Invoke(page, CurrentPosition());
            if (MathF.Abs(AxisPosition - target) < SnapDistance)
            {
                AxisPosition = target;
                isScrollEnd = true;
                OnPageMoveEnd(page);
                yield break;
            }
            yield return new WaitForSeconds(0);
        }
        isScrollEnd = true;
    }

    private float AxisPosition
    {
        get => Vertical ? scrollView!.VerticalNormalizedPosition : scrollView!.HorizontalNormalizedPosition;
        set
        {
            if (Vertical) scrollView!.VerticalNormalizedPosition = value;
            else scrollView!.HorizontalNormalizedPosition = value;
        }
    }

    // Vertical stop points run from the bottom (0) to the top (1), pages from the top.
    private int PointOf(int page) => Vertical ? points.Length - 1 - page : page;
    private int PageOf(int point) => Vertical ? points.Length - 1 - point : point;

    private Position CurrentPosition() => new(scrollView!.HorizontalNormalizedPosition, scrollView.VerticalNormalizedPosition);
}

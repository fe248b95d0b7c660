using System.Numerics;
using Tarrow.Engine;

public enum ArrayDirectionEnum { Vertical = 0, Horizontal = 1 }

public enum ChildOrderEnum
{
    /// <summary>A new item goes after the others.</summary>
    BottomToUp = 0,
    /// <summary>A new item goes before the others.</summary>
    UpToBottom = 1,
    /// <summary>The caller's index decides.</summary>
    Custom = 2,
}

/// <summary>
/// A scrolling list of items under a scroll view's content. It keeps the items in order, grows the
/// content row by row (or leaves the sizing to the content's own layout), scrolls to an item, and
/// hands removed items to a pool named after this object, from which later additions are served.
/// It also passes the scroll view's value changes and drag phases on to listeners.
/// </summary>
public sealed partial class UIListView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Prefab? listItem;
    public int ArrayCount = 1;
    public static UIListView? Instance;
    public ArrayDirectionEnum direction;
    public ChildOrderEnum childOrder;
    public IOnScrollChangeListener? onScrollChangeListener;
    public readonly Dictionary<int, IOnScrollChangeListener> scrollchangelistenergroup = new();
    public ScrollView? scrollRect;
    public RectTransform? contentRect;
    public float currentPosition;
    public readonly List<SceneObject> items = new();
    public Vector2 defaultSize, defaultPos;
    public XObjectPool<SceneObject>? objectPool;
    public float contentHeight;
    public bool isAutoAlign = true;

    private Vector2? templateSize;
    private Tween moveTween;
    private Action<Vector2>? valueChanged;

    protected override void Awake()
    {
        Instance = this;
        objectPool = XBCObjectPool.CreateObjectPool<SceneObject>(SceneObject.Name, static () => new SceneObject());
        if (objectPool == null)
        {
            Log.Warning($"List view {SceneObject.Name}: the pool name is taken by another kind of pool; this list recycles into its own.");
            objectPool = new XObjectPool<SceneObject>(static () => new SceneObject());
        }
        // A pooled item may have gone with its scene (a reloaded menu); those are skipped when served.
        objectPool.SetOnRecycleEvent(static o => { if (o.Alive()) o.SetActive(false); });
        objectPool.SetOnGetEvent(static o => { if (o.Alive()) o.SetActive(true); });
        // The content's rest state, to put back when the list empties; without it a list never given Init
        // shrank its content to nothing on its first clear, and its rows stood shifted by half their width.
        Init();
    }

    protected override void Start()
    {
        if (scrollRect == null) return;
        valueChanged = OnScrollValueChanged;
        scrollRect.OnValueChanged.AddListener(valueChanged);
    }

    protected override void OnDestroy()
    {
        if (valueChanged != null && scrollRect.Alive()) scrollRect!.OnValueChanged.RemoveListener(valueChanged);
        if (Instance == this) Instance = null;
    }

    // Adding -------------------------------------------------------------------

    /// <summary>Appends an item made by the caller.</summary>
    public void AddItem(SceneObject item)
    {
        items.Add(item);
        Place(item);
        if (childOrder == ChildOrderEnum.UpToBottom) item.Transform.SetSiblingIndex(0);
        else if (childOrder == ChildOrderEnum.BottomToUp) item.Transform.SetSiblingIndex(items.Count);

        if (direction == ArrayDirectionEnum.Horizontal)
        {
            HorizontalArray(-1);
        }
        else if (contentRect != null && contentRect.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            // A touch to the spacing makes the content's layout place its children again.
            layout.Spacing += 0.00001f + Random.Shared.NextSingle() * 0.00009f;
        }
    }

    /// <summary>Appends an item made by the caller, then puts it at <paramref name="index"/> among the content's children.</summary>
    public void Insert(SceneObject item, int index)
    {
        AddItem(item);
        // The items keep the order they stand in on screen.
        items.RemoveAt(items.Count - 1);
        items.Insert(Math.Clamp(index, 0, items.Count), item);
        item.Transform.SetSiblingIndex(index);
    }

    /// <summary>Adds an item from the pool or a new copy of the template; null when that item is not an interface object.</summary>
    public SceneObject? AddItem(int sort, bool isAlign, int index)
    {
        var item = TakeFromPool() ?? MakeItem();
        if (item == null) return null;
        if (item.Layer != Layers.NameToLayer("UI"))
        {
            Log.Warning($"List view {SceneObject.Name}: item {item.Name} is not on the UI layer and was not added.");
            return null;
        }
        items.Add(item);
        Place(item);
        switch (childOrder)
        {
            case ChildOrderEnum.UpToBottom: MoveToFrontNextFrame(item); break;
            case ChildOrderEnum.BottomToUp: item.Transform.SetSiblingIndex(items.Count); break;
            default: item.Transform.SetSiblingIndex(index == -1 ? 0 : index); break;
        }
        if (isAlign) return item;
        if (direction == ArrayDirectionEnum.Horizontal) HorizontalArray(sort);
        else if (isAutoAlign) VerticalArray(sort, (RectTransform)item.Transform);
        return item;
    }

    /// <summary>Adds a pooled or new item and returns its component of type <typeparamref name="T"/>; an item that listens to the scroll is entered as a listener.</summary>
    public T? AddItem<T>(int sort, bool isAlign) where T : class
    {
        var item = AddItem(sort, isAlign, -1);
        if (item == null) return null;
        if (childOrder == ChildOrderEnum.Custom) MoveToFrontNextFrame(item);
        var component = item.GetComponent<T>();
        if (component is IOnScrollChangeListener listener) scrollchangelistenergroup[item.GetHashCode()] = listener;
        return component;
    }

    /// <summary>A new item at the place of <paramref name="item"/>.</summary>
    public SceneObject? Insert(SceneObject item) => AddItem(-1, false, indexOfItem(item));

    public SceneObject? Insert(int index) => AddItem(-1, false, index);

    private SceneObject? TakeFromPool()
    {
        while (objectPool != null && objectPool.HasNext())
        {
            var pooled = objectPool.GetObject();
            if (pooled.Alive()) return pooled;
        }
        return null;
    }

    private SceneObject? MakeItem()
    {
        if (listItem == null)
        {
            Log.Error($"List view {SceneObject.Name} has no item template; nothing was added.");
            return null;
        }
        return listItem.Instantiate(contentRect);
    }

    /// <summary>Under the content, at full scale and depth 0, keeping its local x and y.</summary>
    private void Place(SceneObject item)
    {
        var t = item.Transform;
        t.SetParent(contentRect, false);
        t.LocalScale = Vector3.One;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, 0);
    }

    private void MoveToFrontNextFrame(SceneObject item) =>
        StartRoutine(XTimer.FrameNext(() => { if (item.Alive()) item.Transform.SetSiblingIndex(0); }));

    // Growing -------------------------------------------------------------------

    private int Rows(int n) => (n - 1) / Math.Max(1, ArrayCount) + 1;

    /// <summary>Makes the content tall enough for every row, never shorter.</summary>
    private void VerticalArray(int sort, RectTransform itemRect)
    {
        if (contentRect == null) return;
        float h, s;
        if (contentRect.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            h = grid.CellSize.Y;
            s = grid.Spacing.Y;
        }
        else
        {
            h = itemRect.Size.Y;
            s = VerticalSpacing;
        }
        float needed = (h + s) * Rows(items.Count);
        if (contentRect.Size.Y >= needed) return;
        contentRect.SetSizeWithCurrentAnchors(1, needed);
        contentRect.AnchoredPosition += new Vector2(0, h * sort);
    }

    /// <summary>Makes the content wide enough for every column, never narrower.</summary>
    private void HorizontalArray(int sort)
    {
        if (contentRect == null) return;
        float w, s;
        if (contentRect.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            w = grid.CellSize.X;
            s = grid.Spacing.X;
        }
        else
        {
            w = TemplateSize.X;
            s = contentRect.SceneObject.GetComponent<HorizontalLayoutGroup>()?.Spacing ?? 0;
        }
        float needed = (w + s) * Rows(items.Count);
        if (contentRect.Size.X >= needed) return;
        contentRect.SetSizeWithCurrentAnchors(0, needed);
        contentRect.AnchoredPosition += new Vector2(w * sort, 0);
    }

    public void SetAutoAlign(bool isAuto) => isAutoAlign = isAuto;

    /// <summary>Grows the running content height by one row of <paramref name="height"/>.</summary>
    public void AlignVertical(float height, int sort)
    {
        if (contentRect?.SceneObject.GetComponent<VerticalLayoutGroup>() is not { } layout) return;
        float s = layout.Spacing;
        contentHeight += s + height;
        if (contentRect.Size.Y >= contentHeight) return;
        contentRect.SetSizeWithCurrentAnchors(1, contentHeight);
        contentRect.AnchoredPosition += new Vector2(0, (s + height) * sort);
    }

    public void AlignHorizontal(float width, int sort)
    {
        if (contentRect == null) return;
        contentRect.SetSizeWithCurrentAnchors(0, contentRect.Size.X + width);
        contentRect.AnchoredPosition += new Vector2(width * sort, 0);
    }

    // Removing -------------------------------------------------------------------

    public void RemoveItemAt(int index) => RemoveItem(items[index]);

    /// <summary>Hands the item to the pool and gives back the content its row, down to its default height.</summary>
    public void RemoveItem(SceneObject item)
    {
        scrollchangelistenergroup.Remove(item.GetHashCode());
        if (!items.Remove(item)) return;
        objectPool?.RecycleObject(item);
        if (contentRect == null) return;
        int n = items.Count;
        float height = contentRect.Size.Y;
        if (contentRect.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            float needed = (grid.CellSize.Y + grid.Spacing.Y) * Rows(n);
            if (height >= needed) return;
            contentRect.SetSizeWithCurrentAnchors(1, needed);
            contentRect.AnchoredPosition += new Vector2(0, grid.CellSize.Y);
            return;
        }
        float row = TemplateSize.Y + VerticalSpacing;
        if (height > defaultSize.Y && height > row * n)
        {
            contentRect.SetSizeWithCurrentAnchors(1, row * n);
            contentRect.AnchoredPosition -= new Vector2(0, row);
        }
    }

    /// <summary>Destroys every item and puts the content back as <see cref="Init"/> found it.</summary>
    public void DestroyAllItems() => Clear(Release.Destroy);

    /// <summary>Hands every item to the pool and puts the content back as <see cref="Init"/> found it.</summary>
    public void ClearItems() => Clear(Release.Recycle);

    /// <summary>
    /// Hides every item and lets go of it, leaving it where it is for the caller who made it to add
    /// again, and puts the content back as <see cref="Init"/> found it.
    /// </summary>
    public void HideAllItems() => Clear(Release.Hide);

    private enum Release { Destroy, Recycle, Hide }

    private void Clear(Release release)
    {
        contentHeight = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            scrollchangelistenergroup.Remove(item.GetHashCode());
            if (!item.Alive()) continue; // destroyed by someone else
            switch (release)
            {
                case Release.Recycle: objectPool?.RecycleObject(item); break;
                case Release.Hide: item.SetActive(false); break;
                default: item.Destroy(); break;
            }
        }
        InitContent();
        items.Clear();
    }

    // Reading -------------------------------------------------------------------

    public int indexOfItem(SceneObject item) => items.IndexOf(item);

    public SceneObject GetItem(int index) => items[index];

    public List<SceneObject> Tolist() => items;

    public int GetLength() => items.Count;
}

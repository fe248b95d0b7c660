namespace Tarrow.Engine;

/// <summary>Overrides an object's size preferences for layout, or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    private bool ignoreLayout;

    /// <summary>Layout groups skip this object and leave its rect alone.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set => Set(ref ignoreLayout, value); }
    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }
    /// <summary>Wins over the elements a picture or label provides.</summary>
    public int LayoutPriority => 1;

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        MarkDirty();
    }

    private void MarkDirty() => UISystem.MarkLayoutDirty(this);

    protected override void OnEnable() => MarkDirty();
    protected override void OnDisable() => MarkDirty();
}

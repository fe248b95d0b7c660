namespace Tarrow.Engine;

/// <summary>
/// Marks a panel that the keys and a pad can work: while it is up, the <see cref="FocusNavigator"/>
/// moves the focus among the buttons and toggles below it, and Escape or a pad's B calls
/// <see cref="OnBack"/>. Of several panels up at once, the one on the highest canvas wins, then the
/// one shown last.
/// </summary>
public sealed class FocusScope : Behaviour
{
    private static long enableCount;

    /// <summary>Escape or a pad's B: close the panel, leave a page. Null leaves the keys to the panel's own code.</summary>
    public Action? OnBack { get; set; }

    /// <summary>Where the focus goes when the panel opens; otherwise the first button or toggle in it.</summary>
    public Selectable? FirstSelected { get; set; }

    /// <summary>Picks where the focus goes when the panel opens, when that depends on the moment (the selected song); before <see cref="FirstSelected"/>.</summary>
    public Func<Selectable?>? ChooseFirst { get; set; }

    /// <summary>Sorting order of the canvas it is drawn on.</summary>
    public int CanvasOrder => GetComponentInParent<Canvas>()?.SortingOrder ?? 0;

    /// <summary>When it last opened, to rank panels on one canvas.</summary>
    internal long OpenedAt { get; private set; }

    protected override void OnEnable()
    {
        OpenedAt = ++enableCount;
        Runtime.Registry<FocusScope>().Add(this);
        Runtime.GetSystem<FocusNavigator>();
    }

    /// <summary>What had the focus when another panel opened over this one, given back when that panel closes.</summary>
    internal Selectable? Covered { get; set; }

    protected override void OnDisable()
    {
        Covered = null;
        Runtime.Registry<FocusScope>().Remove(this);
    }
}

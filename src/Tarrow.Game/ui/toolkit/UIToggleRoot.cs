using Tarrow.Engine;

/// <summary>How a <see cref="UIToggleRoot"/> lets its toggles be chosen.</summary>
public enum ToggleType { CheckBox = 0, Radio = 1, Multiterm = 2 }

/// <summary>
/// A row of <see cref="XUIToggle"/>s below this object run as check boxes, radio buttons (one on at
/// a time, through the toggle group on this object) or a multiple choice that keeps between
/// <see cref="minSelect"/> and <see cref="maxSelect"/> toggles on, telling <see cref="onToggleSelect"/>
/// the selected index (the last toggle that is on) whenever a click changes it.
/// </summary>
public sealed class UIToggleRoot : Behaviour
{
    public ToggleType toggleType;
    public List<XUIToggle> m_Toggles = new();
    /// <summary>Collect the toggles again each time the root is enabled.</summary>
    public bool enableRefresh = true;
    public Action<int>? onToggleSelect;
    public ToggleGroup? group;
    public int minSelect, maxSelect;
    public int lastSelectIndex = -1;

    protected override void OnEnable()
    {
        if (enableRefresh) Init();
    }

    protected override void Start()
    {
        Init();
        InitToggleGroup();
    }

    /// <summary>Collects every toggle on this object and its active descendants, in hierarchy order.</summary>
    public void Init()
    {
        m_Toggles.Clear();
        SceneObject.GetComponentsInChildren(m_Toggles);
        lastSelectIndex = -1;
    }

    /// <summary>Applies the selection rule and routes every toggle's click and focus here.</summary>
    public void InitToggleGroup()
    {
        group = GetComponent<ToggleGroup>();
        switch (toggleType)
        {
            case ToggleType.Multiterm:
                if (minSelect > m_Toggles.Count)
                    throw new InvalidOperationException($"{Name} must start with at least {minSelect} toggles; it has {m_Toggles.Count}.");
                for (int i = 0; i < minSelect; i++) m_Toggles[i].IsOn = true;
                break;
            case ToggleType.Radio:
                for (int i = 0; i < m_Toggles.Count; i++) m_Toggles[i].Group = group;
                if (m_Toggles.Count > 0 && GetSelectCount() == 0) m_Toggles[0].IsOn = true;
                break;
        }
        for (int i = 0; i < m_Toggles.Count; i++) Route(m_Toggles[i]);
    }

    /// <summary>Adds a toggle to the row: it joins the group, moves under the root and turns on.</summary>
    public void AddToggleItem(XUIToggle toggle)
    {
        m_Toggles.Add(toggle);
        toggle.Group = group;
        InitToggleRect(toggle);
        toggle.IsOn = true;
    }

    public void InitToggleRect(XUIToggle toggle)
    {
        var rect = toggle.Transform;
        rect.SetParent(Transform, false);
        rect.LocalPosition = System.Numerics.Vector3.Zero;
        rect.LocalScale = System.Numerics.Vector3.One;
        toggle.SetClickEvent(OnToggleClickEvent);
    }

    /// <summary>The index of the last toggle that is on; 0 when none is.</summary>
    public int GetSelectIndex()
    {
        for (int i = m_Toggles.Count - 1; i >= 0; i--) if (m_Toggles[i].IsOn) return i;
        return 0;
    }

    public int GetSelectCount()
    {
        int n = 0;
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].IsOn) n++;
        return n;
    }

    public int[] GetSelectIndexs()
    {
        var on = new List<int>();
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].IsOn) on.Add(i);
        return on.ToArray();
    }

    /// <summary>The index of the last interactable toggle; −1 when none is.</summary>
    public int GetFreeToggleIndex()
    {
        for (int i = m_Toggles.Count - 1; i >= 0; i--) if (m_Toggles[i].Interactable) return i;
        return -1;
    }

    /// <summary>Turns toggle <paramref name="index"/> on and tells <see cref="onToggleSelect"/>.</summary>
    public void SelectToggle(int index)
    {
        if (!SetToggleIndex(index)) return;
        onToggleSelect?.Invoke(index);
    }

    /// <summary>Turns toggle <paramref name="index"/> on without telling anyone (a pager reached its page).</summary>
    public bool SetToggleIndex(int index)
    {
        if (index < 0 || index >= m_Toggles.Count) return false;
        m_Toggles[index].IsOn = true;
        lastSelectIndex = index;
        return true;
    }

    public void SelectToggles(int[] indexs)
    {
        if (toggleType != ToggleType.Multiterm) return;
        for (int i = 0; i < indexs.Length; i++)
            if (indexs[i] < m_Toggles.Count) SelectToggle(indexs[i]);
    }

    public void SetToggleSelect(Action<int>? onSelect) => onToggleSelect = onSelect;

    /// <summary>A toggle was clicked and has flipped: report a new selected index, then hold the bounds.</summary>
    public void OnToggleClickEvent(XUIToggle toggle)
    {
        int index = GetSelectIndex();
        if (lastSelectIndex == index) return;
        lastSelectIndex = index;
        onToggleSelect?.Invoke(index);
        int count = GetSelectCount();
        if (count < minSelect) toggle.IsOn = true;
        else if (count > maxSelect) toggle.IsOn = false;
    }

    public void OnToggleSelectEvent(XUIToggle toggle)
    {
        // Focus alone chooses nothing: a tab is chosen by pressing it.
    }

    private void Route(XUIToggle toggle)
    {
        toggle.SetClickEvent(OnToggleClickEvent);
        toggle.SetSelectEvent(OnToggleSelectEvent);
    }
}

using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// A list widget over the engine's layout groups: a scroll view whose content carries a layout group, filled with
/// clones of an item template. With item looping only the visible lines plus a cache exist; scrolling changes the
/// first data index they show and the group's leading and trailing padding, so the content keeps its full size.
/// </summary>
public sealed class DataGrid : Component
{
    /// <summary>The layer scroll views of grids are put on (the user-interface layer).</summary>
    public const int UiLayer = 5;

    /// <summary>Number of data items.</summary>
    public int maxLength = 100;

    /// <summary>Create items for the visible lines plus a cache only, and reuse them while scrolling.</summary>
    public bool useLoopItems = true;

    /// <summary>The item template.</summary>
    public SceneObject? ItemCell;

    /// <summary>Give each item a click handler that selects it.</summary>
    public bool useClickEvent = true;

    /// <summary>Keep item toggles in step with the selection when refreshing.</summary>
    public bool autoSelectFirst = true;

    /// <summary>Called with the selected data index.</summary>
    public LuaFunctionRef? onItemSelectedFunc;

    public UiRect? m_content;

    public ToggleGroup? m_toggleGroup;

    public SceneObject? m_goItemRender;

    public Type? m_itemRenderType;

    /// <summary>Live items, in layout order.</summary>
    public readonly List<ItemRender> m_items = new();

    /// <summary>The selected data index.</summary>
    public int m_selectedData;

    public LayoutGroup? m_LayoutGroup;

    /// <summary>The layout group's padding as authored.</summary>
    public Padding m_oldPadding;

    public ScrollView? m_scrollRect;

    public UiRect? m_tranScrollRect;

    /// <summary>Pitch of one line along the scroll axis.</summary>
    public int m_itemSpace;

    /// <summary>Lines that fit in the view.</summary>
    public int m_viewItemCount;

    public bool m_isVertical;

    /// <summary>Data index of the first live item.</summary>
    public int m_startIndex;

    public string m_itemClickSound = "";

    /// <summary>Cells per line: the grid layout's constraint count, else 1.</summary>
    public int ConstraintCount => m_LayoutGroup is GridLayoutGroup grid ? Math.Max(1, grid.ConstraintCount) : 1;

    public int CacheCount => ConstraintCount + maxLength % ConstraintCount;

    public int CacheUnitCount => m_LayoutGroup is null ? 1 : CeilDiv(ConstraintCount + maxLength % ConstraintCount, ConstraintCount);

    /// <summary>Lines of data.</summary>
    public int DataUnitCount => m_LayoutGroup is null ? maxLength : CeilDiv(maxLength, ConstraintCount);

    public float ContentSpace => m_content is null ? 0 : m_isVertical ? m_content.Size.Y : m_content.Size.X;

    /// <summary>The view's length along the scroll axis; 0 without a scroll view.</summary>
    public float ViewSpace => m_tranScrollRect is null ? 0 : m_isVertical ? m_tranScrollRect.Size.Y : m_tranScrollRect.Size.X;

    public float verticalPos
    {
        get => m_scrollRect?.VerticalNormalizedPosition ?? 0;
        set
        {
            if (m_scrollRect is not null)
            {
                m_scrollRect.VerticalNormalizedPosition = value;
            }
        }
    }

    public float horizonPos
    {
        get => m_scrollRect?.HorizontalNormalizedPosition ?? 0;
        set
        {
            if (m_scrollRect is not null)
            {
                m_scrollRect.HorizontalNormalizedPosition = value;
            }
        }
    }

    /// <summary>Sets the number of data items and refreshes.</summary>
    public int MaxLength
    {
        set
        {
            maxLength = Math.Max(0, value);
            UpdateView();
        }
    }

    public void AddOnItemSelectedFunc(LuaFunctionRef? luac)
    {
        onItemSelectedFunc?.Release();
        onItemSelectedFunc = luac;
    }

    /// <summary>Uses <paramref name="goItemRender"/> as the item template; a one-line layout takes its pitch from the template's layout element.</summary>
    public void SetItemRender(SceneObject? goItemRender)
    {
        m_goItemRender = goItemRender;
        m_itemRenderType = typeof(ItemRender);
        if (goItemRender?.GetComponent<LayoutElement>() is not { } element || m_LayoutGroup is not LinearLayoutGroup line)
        {
            return;
        }

        FindScrollView();
        // The pitch runs along the layout's own axis: a row of items is as far apart as they are wide.
        var size = line is HorizontalLayoutGroup ? element.PreferredWidth : element.PreferredHeight;
        m_itemSpace = (int)(size + line.Spacing);
        m_viewItemCount = LinesInView();
    }

    /// <summary>Item clicks make no sound, so the sound given changes nothing.</summary>
    public void SetItemClickSound(string sound)
    {
    }

    public ItemRender[] getItemRenders() => m_items.ToArray();

    public int SelectedData() => m_selectedData;

    /// <summary>Scrolls to the top (true) or to the end (false).</summary>
    public void ResetScrollPosition(bool top) => ResetScrollPosition(top ? 0 : maxLength);

    /// <summary>Scrolls so that the line of <paramref name="index"/> is first in view, as far as the data allows.</summary>
    public void ResetScrollPosition(int index)
    {
        var c = ConstraintCount;
        var wanted = index / c;
        var line = Math.Clamp(wanted, 0, Math.Max(0, DataUnitCount - m_viewItemCount));
        var p = Math.Clamp(line * m_itemSpace / MathF.Max(ViewSpace, ContentSpace - ViewSpace), 0, 1);
        if (float.IsNaN(p))
        {
            p = 0;
        }

        // An index past the end shows the end; one before the start shows the start.
        if (line != wanted)
        {
            p = wanted < 0 ? 0 : 1;
        }

        if (m_isVertical)
        {
            verticalPos = 1 - p;
        }
        else
        {
            horizonPos = p;
        }

        m_startIndex = line * c;
        UpdateView();
    }

    /// <summary>Refreshes the padding and the live items from the first data index.</summary>
    public void UpdateView()
    {
        var c = ConstraintCount;
        if (useLoopItems)
        {
            var a = Math.Max(0, Math.Min(m_startIndex / c, DataUnitCount - m_viewItemCount - CacheUnitCount));
            m_startIndex = a * c;
            var trailing = Math.Max(0, (DataUnitCount - CacheUnitCount) * m_itemSpace - a * m_itemSpace - m_viewItemCount * m_itemSpace);
            if (m_LayoutGroup is not null)
            {
                m_LayoutGroup.Padding = m_isVertical
                    ? m_oldPadding with { Top = a * m_itemSpace, Bottom = trailing }
                    : m_oldPadding with { Left = a * m_itemSpace, Right = trailing };
            }
        }
        else
        {
            m_startIndex = 0;
        }

        if (m_goItemRender is null || m_itemRenderType is null || m_content is null)
        {
            return;
        }

        var n = useLoopItems ? c + m_viewItemCount * c + maxLength % c : maxLength;
        n = Math.Max(0, Math.Min(n, maxLength));
        for (var k = m_items.Count - 1; k >= n; k--)
        {
            SceneObject.Destroy(m_items[k].SceneObject);
            m_items.RemoveAt(k);
        }

        for (var k = 0; k < n; k++)
        {
            var d = k + m_startIndex;
            if (d < 0 || d >= maxLength)
            {
                continue;
            }

            if (k < m_items.Count)
            {
                var item = m_items[k];
                item.SetData(d);
                if ((useClickEvent || autoSelectFirst) && item.GetComponent<Toggle>() is { } toggle)
                {
                    toggle.IsOn = d == m_selectedData;
                }
            }
            else
            {
                m_items.Add(CreateItem(k, d));
            }
        }
    }

    /// <summary>Selects a data index and refreshes; an index outside the data does nothing.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= maxLength)
        {
            return;
        }

        if (index != m_selectedData)
        {
            SelectItem(index);
        }

        UpdateView();
    }

    /// <summary>Turns the live item at <paramref name="index"/> on and clickable, or off and deaf to clicks.</summary>
    public void Enable(int index, bool isEnable)
    {
        if (index < 0 || index >= m_items.Count || m_items[index].GetComponent<Toggle>() is not { } toggle)
        {
            return;
        }

        var obj = m_items[index].SceneObject;
        toggle.IsOn = isEnable;
        toggle.Enabled = isEnable;
        if (isEnable)
        {
            var handler = UIClickHandler.Get(obj, m_itemClickSound);
            // Once per item, however often it is enabled: a second listener would select twice per click.
            handler.onPointerClick -= OnItemClick;
            handler.onPointerClick += OnItemClick;
        }
        else if (obj.GetComponent<UIClickHandler>() is { } handler)
        {
            handler.RemoveAllHandler(isDestroy: true);
        }
    }

    /// <summary>Makes a data index the selection and tells Lua.</summary>
    public void SelectItem(int renderData)
    {
        m_selectedData = renderData;
        if (!LuaFunctionRef.IsNone(onItemSelectedFunc))
        {
            onItemSelectedFunc!.Call(m_selectedData);
        }
    }

    /// <summary>Scroll position changes: the first visible line decides the first data index.</summary>
    public void OnScroll(System.Numerics.Vector2 position)
    {
        if (m_itemSpace <= 0)
        {
            return;
        }

        var t = m_isVertical ? position.Y : 1 - position.X;
        var first = (int)MathF.Floor((ContentSpace - (ContentSpace - ViewSpace) * t - ViewSpace) / m_itemSpace);
        var start = Math.Max(0, first * ConstraintCount);
        if (start != m_startIndex)
        {
            m_startIndex = start;
            UpdateView();
        }
    }

    protected override void OnCreated()
    {
        m_toggleGroup = GetComponent<ToggleGroup>();
        m_LayoutGroup = SceneObject.GetComponentsInChildren<LayoutGroup>(includeInactive: true).FirstOrDefault();
        m_content = m_LayoutGroup?.Rect;
        m_oldPadding = m_LayoutGroup?.Padding ?? default;
        m_scrollRect = SceneObject.GetComponentInParent<ScrollView>();
        if (m_scrollRect is not null && m_LayoutGroup is not null)
        {
            m_scrollRect.SceneObject.Layer = UiLayer;
            m_scrollRect.DecelerationRate = 0.2f;
            m_tranScrollRect = m_scrollRect.SceneObject.Rect();
            m_isVertical = m_scrollRect.Vertical;
            if (m_LayoutGroup is GridLayoutGroup grid)
            {
                m_itemSpace = (int)(m_isVertical ? grid.CellSize.Y + grid.Spacing.Y : grid.CellSize.X + grid.Spacing.X);
                m_viewItemCount = LinesInView();
            }
        }
        else
        {
            EngineLog.Error("scrollRect is null or verticalLayoutGroup is null");
        }

        SetItemRender(ItemCell);
        if (m_scrollRect is not null)
        {
            if (useLoopItems)
            {
                m_scrollRect.OnValueChanged.AddListener(OnScroll);
            }

            if (m_toggleGroup is not null)
            {
                m_toggleGroup.AllowSwitchOff = useLoopItems;
            }
        }

        ResetScrollPosition(0);
    }

    protected override void OnDestroyed()
    {
        m_scrollRect?.OnValueChanged.RemoveListener(OnScroll);
        onItemSelectedFunc?.Release();
        onItemSelectedFunc = null;
    }

    private ItemRender CreateItem(int k, int d)
    {
        var obj = SceneCopier.Instantiate(m_goItemRender!, m_content!.Transform);
        obj.Name = m_goItemRender!.Name + k;
        obj.SetActive(true);
        var item = obj.GetComponent<ItemRender>() ?? obj.AddComponent<ItemRender>();
        item.SetData(d);
        item.m_owner = this;
        item.gameObj = obj;
        if (useClickEvent)
        {
            UIClickHandler.Get(obj, m_itemClickSound).onPointerClick += OnItemClick;
        }

        if (m_toggleGroup is not null && obj.GetComponent<Toggle>() is { } toggle)
        {
            toggle.Group = m_toggleGroup;
            if (useLoopItems)
            {
                toggle.Transition = Transition.None;
            }
        }

        return item;
    }

    private void OnItemClick(SceneObject target, PointerEventData e)
    {
        if (target.GetComponent<ItemRender>() is not { } item)
        {
            return;
        }

        var d = item.m_renderData;
        if (useLoopItems && d == m_selectedData && target.GetComponent<Toggle>() is { } toggle)
        {
            toggle.IsOn = true;
        }

        SelectItem(d);
    }

    private void FindScrollView()
    {
        m_scrollRect ??= SceneObject.GetComponentInParent<ScrollView>();
        if (m_scrollRect is not null)
        {
            m_tranScrollRect ??= m_scrollRect.SceneObject.Rect();
            m_isVertical = m_scrollRect.Vertical;
        }
    }

    private int LinesInView() => m_itemSpace <= 0 ? 0 : (int)MathF.Ceiling(ViewSpace / m_itemSpace);

    private static int CeilDiv(int value, int by) => (value + by - 1) / by;
}

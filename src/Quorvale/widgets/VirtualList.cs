using System.Collections;
using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.Scene;
using Quorvale.Engine.UI;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>
/// A long list in a scroll view that keeps only a page plus a buffer of item objects: the line that leaves the view at
/// one end moves to the other end and is bound to the next data items. Sits on the scroll view's content rectangle.
/// </summary>
public sealed class VirtualList : Component
{
    /// <summary>Space above the first row of vertical lists, added to the content height.</summary>
    public static float topPadding { get => VirtualListLayout.Current.topPadding; set => VirtualListLayout.Current.topPadding = value; }

    /// <summary>The cell template cloned for each item object.</summary>
    public static UiRect? m_Cell { get => VirtualListLayout.Current.m_Cell; set => VirtualListLayout.Current.m_Cell = value; }

    /// <summary>Cells visible on one page: x rows, y columns.</summary>
    public static Vector2 m_Page { get => VirtualListLayout.Current.m_Page; set => VirtualListLayout.Current.m_Page = value; }

    public static Direction direction { get => VirtualListLayout.Current.direction; set => VirtualListLayout.Current.direction = value; }

    /// <summary>Gap added to the cell template's width.</summary>
    public static float cellGapX { get => VirtualListLayout.Current.cellGapX; set => VirtualListLayout.Current.cellGapX = value; }

    /// <summary>Gap added to the cell template's height.</summary>
    public static float cellGapY { get => VirtualListLayout.Current.cellGapY; set => VirtualListLayout.Current.cellGapY = value; }

    /// <summary>Added to the content height.</summary>
    public float bottomPadding;

    /// <summary>Lines of item objects beyond one page.</summary>
    public int m_BufferNo;

    /// <summary>Called when the user clicks an item.</summary>
    public Action<ListItem>? onSelectedEvent;

    /// <summary>Live item objects in display order, first line first.</summary>
    public readonly List<UiRect> m_InstantiateItems = new();

    /// <summary>Spare item objects, reused before cloning.</summary>
    public readonly List<UiRect> m_oldItems = new();

    public IList? m_Datas;

    /// <summary>Scroll position of the current first line: 0, -pitch, -2 x pitch, ...</summary>
    public float m_PrevPos;

    /// <summary>The data line the first live line shows.</summary>
    public int m_CurrentIndex;

    public ScrollView? m_ScrollRect;

    public UiRect? m_Rect;

    /// <summary>The facade's count at the list's creation.</summary>
    public int n32SumListCount;

    public bool isFirst = true;

    /// <summary>The data item of the current selection.</summary>
    public object? selectedObject;

    public ListItem? selectedItem;

    /// <summary>Buttons that already carry the list's click listener.</summary>
    public readonly List<Button> addClickEventList = new();

    private readonly List<Action> clickListeners = new();
    private readonly Dictionary<UiRect, (ListItem Item, Button? Button)> parts = new();
    private Vector2? m_InstantiateSize;
    private LuaFunctionRef? onInitRef;

    /// <summary>Called with (the item, its data index) whenever an item is bound; the list owns it and releases the one it replaces.</summary>
    public LuaFunctionRef? onInit
    {
        get => onInitRef;
        set
        {
            if (!ReferenceEquals(onInitRef, value))
            {
                onInitRef?.Release();
            }

            onInitRef = value;
        }
    }

    /// <summary>The cell template's size plus the gaps.</summary>
    public Vector2 CellRect
    {
        get
        {
            var cell = m_Cell ?? throw new InvalidOperationException(
                "VirtualList has no cell template: set VirtualList.m_Cell before filling a list or asking for its geometry.");
            // A cell anchored at one point is as large as its size delta; only a stretched one needs its parent's size.
            var size = cell.AnchorMin == cell.AnchorMax ? cell.SizeDelta : cell.Size;
            return new Vector2(size.X + cellGapX, size.Y + cellGapY);
        }
    }

    /// <summary>The line pitch along the scroll axis.</summary>
    public float CellScale => IsVertical ? CellRect.Y : CellRect.X;

    /// <summary>The content's position along the scroll axis.</summary>
    public float DirectionPos => IsVertical ? Content.AnchoredPosition.Y : Content.AnchoredPosition.X;

    public int scale => IsVertical ? -1 : 1;

    public int PageCount => Whole(m_Page.X) * Whole(m_Page.Y);

    /// <summary>Cells per line.</summary>
    public int PageScale => IsVertical ? Whole(m_Page.Y) : Whole(m_Page.X);

    /// <summary>(rows, columns) of item objects, fixed at its first use.</summary>
    public Vector2 InstantiateSize => m_InstantiateSize ??= IsVertical
        ? new Vector2(Whole(m_Page.X) + Math.Max(0, m_BufferNo), Whole(m_Page.Y))
        : new Vector2(Whole(m_Page.X), Whole(m_Page.Y) + Math.Max(0, m_BufferNo));

    public int InstantiateCount => (int)InstantiateSize.X * (int)InstantiateSize.Y;

    /// <summary>How far the first line may move back before the end of the data is reached.</summary>
    public float MaxPrevPos
    {
        get
        {
            var count = DataCount;
            if (count == 0)
            {
                return CellScale;
            }

            var (rows, columns) = RectFor(count);
            return IsVertical ? (rows - Whole(m_Page.X)) * CellScale : (columns - Whole(m_Page.Y)) * CellScale;
        }
    }

    private static bool IsVertical => direction == Direction.Vertical;

    private int DataCount => m_Datas?.Count ?? 0;

    private UiRect Content => m_Rect ??= SceneObject.Rect();

    /// <summary>1 selects vertical lists, 0 horizontal ones; other values change nothing.</summary>
    public static void SetDirection(int type)
    {
        if (type is 0 or 1)
        {
            direction = (Direction)type;
        }
    }

    /// <summary>Fills the list with an indexable collection (a list or an array; a Lua sequence arrives as an array).</summary>
    public void Data(object data)
    {
        var items = AsList(data);
        var n = items.Count;
        var cell = CellRect;

        // Item objects of an earlier fill become spares, so a refill reuses them instead of leaving them behind.
        foreach (var old in m_InstantiateItems)
        {
            old.SceneObject.SetActive(false);
            m_oldItems.Add(old);
        }

        m_InstantiateItems.Clear();
        m_Datas = items;
        m_PrevPos = 0;
        m_CurrentIndex = 0;
        selectedObject = null;
        selectedItem = null;
        Content.AnchoredPosition = Vector2.Zero;

        var (rows, columns) = n > PageCount ? RectFor(n) : (Whole(m_Page.X), Whole(m_Page.Y));
        Content.Size = new Vector2(cell.X * columns, cell.Y * rows + bottomPadding + topPadding);

        // A page plus the buffer, or one object per data item when there are fewer.
        var wanted = Math.Min(InstantiateCount, n);
        while (m_InstantiateItems.Count < wanted)
        {
            CreateItem(m_InstantiateItems.Count);
        }

        for (var k = 0; k < wanted; k++)
        {
            Bind(m_InstantiateItems[k], k);
        }
    }

    /// <summary>Scrolls so that the item at <paramref name="itemIndex"/> sits near the bottom of the view.</summary>
    public void SetIndexToBottom(int itemIndex)
    {
        var cell = CellRect;
        var viewHeight = m_ScrollRect?.ViewRect.Height ?? 0;
        var y = cell.Y * itemIndex - viewHeight + 2 * cell.Y + topPadding + bottomPadding;
        // The content never leaves the range the view can show, whatever index was asked for.
        var furthest = MathF.Max(0, Content.Size.Y - viewHeight);
        Content.AnchoredPosition = new Vector2(0, Math.Clamp(y, 0, furthest));
    }

    public object? GetSelectedData() => selectedObject;

    /// <summary>Selects the data item at an index; live items holding that very object show it.</summary>
    public void SetSelectedIndex(int selectedIndex)
    {
        if (m_Datas is null || selectedIndex < 0 || selectedIndex >= m_Datas.Count)
        {
            return;
        }

        selectedObject = m_Datas[selectedIndex];
        selectedItem?.SetSelected(false);
        foreach (var rect in m_InstantiateItems)
        {
            var item = rect.SceneObject.GetComponent<ListItem>();
            if (item is not null && item.data is not null && ReferenceEquals(item.data, selectedObject))
            {
                item.SetSelected(true);
                selectedItem = item;
            }
        }
    }

    protected override void OnCreated()
    {
        n32SumListCount = VirtualListFacade.ListCout;
        m_ScrollRect = SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        if (m_ScrollRect is null)
        {
            EngineLog.Error($"VirtualList on '{SceneObject.Transform.Path}' has no scroll view among its parents; it cannot scroll.");
        }
        else
        {
            m_ScrollRect.Horizontal = !IsVertical;
            m_ScrollRect.Vertical = IsVertical;
        }

        if (m_Cell is { } cell && cell.Transform.Parent is not null)
        {
            cell.SceneObject.SetActive(false);
        }

        var rect = Content;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (isFirst)
        {
            isFirst = false;
            return;
        }

        if (m_Datas is null || m_Cell is null)
        {
            return;
        }

        Recycle();
    }

    protected override void OnDisabled() => Destroy(this);

    protected override void OnDestroyed()
    {
        for (var i = 0; i < addClickEventList.Count; i++)
        {
            addClickEventList[i].OnClick.RemoveListener(clickListeners[i]);
        }

        addClickEventList.Clear();
        clickListeners.Clear();
        onInitRef?.Release();
        onInitRef = null;
    }

    private void Recycle()
    {
        var pitch = CellScale;
        var perLine = PageScale;
        if (pitch <= 0 || m_InstantiateItems.Count < perLine)
        {
            return;
        }

        while (scale * DirectionPos - m_PrevPos < -2 * pitch)
        {
            var remaining = n32SumListCount - m_InstantiateItems.Count;
            var p = remaining is < 7 or > 20 ? m_PrevPos : m_PrevPos - pitch;
            if (p <= -MaxPrevPos)
            {
                return;
            }

            m_PrevPos -= pitch;
            var first = m_CurrentIndex * perLine + m_InstantiateItems.Count;
            for (var k = 0; k < perLine; k++)
            {
                var item = m_InstantiateItems[0];
                m_InstantiateItems.RemoveAt(0);
                m_InstantiateItems.Add(item);
                Move(item, first + k);
            }

            m_CurrentIndex++;
        }

        while (scale * DirectionPos - m_PrevPos > -pitch && MathF.Round(m_PrevPos) < 0)
        {
            Util.LogError("UP");
            m_CurrentIndex--;
            m_PrevPos += pitch;
            if (m_CurrentIndex < 0)
            {
                // Only a pitch changed while scrolled can get here; the first line is the data's first line again.
                m_CurrentIndex = 0;
                m_PrevPos = 0;
                return;
            }

            var last = m_InstantiateItems.Count - perLine;
            for (var k = 0; k < perLine; k++)
            {
                var item = m_InstantiateItems[last + k];
                m_InstantiateItems.RemoveAt(last + k);
                m_InstantiateItems.Insert(k, item);
                Move(item, m_CurrentIndex * perLine + k);
            }
        }
    }

    private void Move(UiRect item, int index)
    {
        item.AnchoredPosition = CellPosition(index);
        Bind(item, index);
    }

    private Vector2 CellPosition(int index)
    {
        var cell = CellRect;
        var size = InstantiateSize;
        return IsVertical
            ? new Vector2(cell.X * (index % (int)size.Y), -topPadding - index / (int)size.Y * cell.Y)
            : new Vector2(index / (int)size.X * cell.X, -(cell.Y * (index % (int)size.X)));
    }

    private void CreateItem(int index)
    {
        UiRect item;
        if (m_oldItems.Count > 0)
        {
            item = m_oldItems[0];
            m_oldItems.RemoveAt(0);
        }
        else
        {
            item = SceneCopier.Instantiate(m_Cell!.SceneObject, Content.Transform).Rect();
            item.AnchorMin = new Vector2(0, 1);
            item.AnchorMax = new Vector2(0, 1);
            item.Pivot = new Vector2(0, 1);
        }

        item.SceneObject.Name = "item" + index;
        item.AnchoredPosition = CellPosition(index);
        m_InstantiateItems.Add(item);
        item.SceneObject.SetActive(true);
    }

    private void Bind(UiRect rect, int index)
    {
        var obj = rect.SceneObject;
        if (index >= DataCount)
        {
            obj.SetActive(false);
            return;
        }

        obj.SetActive(true);
        var (item, button) = PartsOf(rect);
        item.UpdateItem(index, obj);
        onInitRef?.Call(item, index);
        item.SetSelected(selectedObject is not null && ReferenceEquals(selectedObject, m_Datas![index]));

        if (onSelectedEvent is not null && button is not null && !addClickEventList.Contains(button))
        {
            void Clicked() => OnItemClick(item);
            addClickEventList.Add(button);
            clickListeners.Add(Clicked);
            button.OnClick.AddListener(Clicked);
        }
    }

    /// <summary>An item object's list item and button, looked up once: bound objects are rebound on every recycled line.</summary>
    private (ListItem Item, Button? Button) PartsOf(UiRect rect)
    {
        if (!parts.TryGetValue(rect, out var found) || found.Item.IsDestroyPending)
        {
            var obj = rect.SceneObject;
            // A cell without its item component gets one, so every bound object can carry its index.
            found = (obj.GetComponent<ListItem>() ?? obj.AddComponent<ListItem>(), obj.GetComponent<Button>());
            parts[rect] = found;
        }

        return found;
    }

    private void OnItemClick(ListItem item)
    {
        if (onSelectedEvent is null || IsDestroyed)
        {
            return;
        }

        if (selectedItem is not null && selectedItem != item)
        {
            selectedItem.SetSelected(false);
        }

        selectedItem = item;
        selectedObject = item.data;
        item.SetSelected(true);
        onSelectedEvent(item);
    }

    private (int Rows, int Columns) RectFor(int count) => IsVertical
        ? ((int)Math.Ceiling(count / (double)Whole(m_Page.Y)), Whole(m_Page.Y))
        : (Whole(m_Page.X), (int)Math.Ceiling(count / (double)Whole(m_Page.X)));

    /// <summary>A page size below one cell on an axis counts as one: a line always holds a cell.</summary>
    private static int Whole(float cells) => Math.Max(1, (int)cells);

    private static IList AsList(object? data) => data switch
    {
        IList list => list,
        null => throw new ArgumentNullException(nameof(data), "VirtualList.Data needs a list, an array or a Lua sequence, not nil."),
        _ => throw new ArgumentException($"VirtualList.Data needs a list, an array or a Lua sequence, not {data.GetType().Name}.", nameof(data)),
    };
}

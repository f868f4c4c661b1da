using System.Numerics;
using Quorvale.Engine.Hosts;
using Quorvale.Engine.UI;
using Quorvale.Tests.LuaBridge;

namespace Quorvale.Tests.widgets;

/// <summary>
/// A scroll view on the stage's canvas with an empty content rectangle and a cell template beside it, and Lua
/// that records every bound data index in order (<c>Bound</c>) and every click (<c>Clicked</c>). The lists' shared
/// settings are reset before and after.
/// </summary>
internal sealed class ListStage : IDisposable
{
    private const string Recorder = """
        Bound = {}
        Clicked = {}
        function Record(item, index) Bound[#Bound + 1] = math.floor(index) end
        function Picked(item) Clicked[#Clicked + 1] = math.floor(item.itemIndex) end
        """;

    public ListStage(Vector2 view, Vector2 cell, params (string Path, string Text)[] scripts)
    {
        ResetSettings();
        Stage = new PanelStage([("Logic/Recorder.lua", Recorder), .. scripts]);
        View = Stage.Box("View", null, 50 + view.X / 2, 50 + view.Y / 2, view.X, view.Y);
        Scroll = View.SceneObject.AddComponent<ScrollView>();
        Content = UiObjects.CreateRect("Content", View.Transform);
        Scroll.Content = Content;
        Cell = UiObjects.CreateRect("Cell", View.Transform);
        Cell.SizeDelta = cell;
        Cell.SceneObject.AddComponent<Image>();
        Cell.SceneObject.AddComponent<Button>();
        VirtualList.m_Cell = Cell;
    }

    public PanelStage Stage { get; }

    public UiRect View { get; }

    public ScrollView Scroll { get; }

    public UiRect Content { get; }

    public UiRect Cell { get; }

    public HeadlessHost Host => Stage.Host;

    /// <summary>Data indices bound so far, in order.</summary>
    public List<int> Bound => Numbers("Bound");

    public List<int> Clicked => Numbers("Clicked");

    /// <summary>A list on the content, added as scripts add it, recording its binds.</summary>
    public VirtualList AddList(int buffer = 0)
    {
        var list = AddScript.AddVirtualListScript(Content.SceneObject);
        list.m_BufferNo = buffer;
        Stage.Lua!.Machine!["list"] = list;
        Stage.Lua.Machine.DoString("list.onInit = Record");
        return list;
    }

    /// <summary>The live item objects under the content, active or not.</summary>
    public int ItemObjects => Content.Transform.ChildCount;

    /// <summary>Data indices of the active items, in the list's display order.</summary>
    public List<int> Shown(VirtualList list) =>
        list.m_InstantiateItems.Where(i => i.SceneObject.ActiveSelf).Select(i => i.SceneObject.GetComponent<ListItem>()!.itemIndex).ToList();

    public void ClearBound() => Stage.Lua!.Machine!.DoString("Bound = {}");

    public void Dispose()
    {
        Stage.Dispose();
        ResetSettings();
    }

    private List<int> Numbers(string table)
    {
        var text = (string)Stage.Eval($"local t = {{}} for i, v in ipairs({table}) do t[i] = tostring(v) end return table.concat(t, ',')")!;
        return text.Length == 0 ? [] : text.Split(',').Select(int.Parse).ToList();
    }

    private static void ResetSettings()
    {
        VirtualList.topPadding = 0;
        VirtualList.m_Cell = null;
        VirtualList.m_Page = new Vector2(1, 1);
        VirtualList.direction = Direction.Vertical;
        VirtualList.cellGapX = 0;
        VirtualList.cellGapY = 0;
        VirtualListFacade.uiList = null;
        VirtualListFacade.ListCout = 0;
    }
}

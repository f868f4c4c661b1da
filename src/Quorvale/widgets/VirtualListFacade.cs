using System.Globalization;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>A small driver that fills a virtual list with the integers 0 to <see cref="ListCout"/> - 1 on its first frame.</summary>
public sealed class VirtualListFacade : Component
{
    /// <summary>The list to fill.</summary>
    public static VirtualList? uiList { get => VirtualListFacadeInput.Current.uiList; set => VirtualListFacadeInput.Current.uiList = value; }

    /// <summary>How many integers to put in the list.</summary>
    public static int ListCout { get => VirtualListFacadeInput.Current.ListCout; set => VirtualListFacadeInput.Current.ListCout = value; }

    protected override void OnFirstFrame()
    {
        Util.LogError(ListCout.ToString(CultureInfo.InvariantCulture) + "     ListCout");
        var list = uiList ?? throw new InvalidOperationException("VirtualListFacade.uiList is not set: give the facade the list to fill before its first frame.");
        list.onSelectedEvent = _ => { };
        list.Data(Enumerable.Range(0, Math.Max(0, ListCout)).ToList());
    }

    protected override void OnDisabled() => Destroy(this);
}

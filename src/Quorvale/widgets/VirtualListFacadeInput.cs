using Quorvale.Engine;

namespace Quorvale;

/// <summary>What the virtual-list driver of one application fills, and how far.</summary>
public sealed class VirtualListFacadeInput
{
    /// <summary>The current application's values.</summary>
    public static VirtualListFacadeInput Current => AppInstance.Current.Service(() => new VirtualListFacadeInput());

    /// <summary>The list to fill.</summary>
    public VirtualList? uiList;

    /// <summary>How many integers to put in the list.</summary>
    public int ListCout;
}

using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>The item component of a data grid's item object: the data index it shows, handed to a Lua setter when it changes.</summary>
public sealed class ItemRender : Component
{
    /// <summary>The data index shown.</summary>
    public int m_renderData;

    /// <summary>The item's own object.</summary>
    public SceneObject? gameObj;

    /// <summary>The grid the item belongs to.</summary>
    public DataGrid? m_owner;

    /// <summary>Called with the data index whenever it changes.</summary>
    public LuaFunctionRef? itemSetDataFunc;

    public void AddItemSetDataFunc(LuaFunctionRef? luac)
    {
        itemSetDataFunc?.Release();
        itemSetDataFunc = luac;
    }

    /// <summary>Shows another data index; the same one again changes nothing.</summary>
    public void SetData(int data)
    {
        if (data == m_renderData)
        {
            return;
        }

        m_renderData = data;
        if (!LuaFunctionRef.IsNone(itemSetDataFunc))
        {
            itemSetDataFunc!.Call(data);
        }
    }

    protected override void OnDestroyed()
    {
        itemSetDataFunc?.Release();
        itemSetDataFunc = null;
    }
}

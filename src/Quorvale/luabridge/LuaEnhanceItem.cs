using Quorvale.Engine.Scene;
using Quorvale.Lua;

namespace Quorvale;

/// <summary>An item of the carousel view whose depth and selection reactions Lua can take over.</summary>
public sealed class LuaEnhanceItem : Component
{
    public LuaFunctionRef? onSetSelectedState;
    public LuaFunctionRef? onSetItemDepth;

    public void AddSelectFunc(LuaFunctionRef? func)
    {
        onSetSelectedState?.Release();
        onSetSelectedState = func;
    }

    public void AddSetItemDepthFunc(LuaFunctionRef? func)
    {
        onSetItemDepth?.Release();
        onSetItemDepth = func;
    }

    /// <summary>Called by the carousel with the item's place on its depth curve (0 at the edges, 1 in the centre).</summary>
    public void SetItemDepth(float depthCurveValue, float depthFactor, int itemCount)
    {
        if (LuaFunctionRef.IsNone(onSetItemDepth))
        {
            Transform.SiblingIndex = (int)(depthCurveValue * itemCount);
            return;
        }

        onSetItemDepth!.Call(depthCurveValue, depthFactor, itemCount);
    }

    public void SetSelectState(bool isCenter)
    {
        if (!LuaFunctionRef.IsNone(onSetSelectedState))
        {
            onSetSelectedState!.Call(this, isCenter);
        }
    }

    protected override void OnDestroyed()
    {
        onSetSelectedState?.Release();
        onSetItemDepth?.Release();
        onSetSelectedState = null;
        onSetItemDepth = null;
    }
}

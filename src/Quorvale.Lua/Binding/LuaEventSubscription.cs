using System.Runtime.CompilerServices;

namespace Quorvale.Lua.Binding;

/// <summary>
/// One Lua function listening to a shell event: the handler added to the event and the reference it calls. Each
/// object keeps its subscriptions for as long as it lives, so <c>evt:Remove(fn)</c> finds the handler <c>evt:Add(fn)</c>
/// made from whichever userdata the script holds then.
/// </summary>
public sealed class LuaEventSubscription
{
    private static readonly ConditionalWeakTable<object, Dictionary<string, List<LuaEventSubscription>>> ByObject = new();

    private LuaEventSubscription(Delegate handler, LuaFunctionRef function)
    {
        Handler = handler;
        Function = function;
    }

    public Delegate Handler { get; }

    /// <summary>Released when the script removes the handler.</summary>
    public LuaFunctionRef Function { get; }

    /// <summary>Records a handler added to the object's event for the Lua function it calls.</summary>
    public static void Add(object target, string evt, Delegate handler, LuaFunctionRef function)
    {
        var byEvent = ByObject.GetOrCreateValue(target);
        if (!byEvent.TryGetValue(evt, out var list))
        {
            byEvent[evt] = list = [];
        }

        list.Add(new LuaEventSubscription(handler, function));
    }

    /// <summary>Takes out the latest subscription of the event whose function is the Lua value at the index, or none.</summary>
    public static LuaEventSubscription? Take(LuaState s, object target, string evt, int index)
    {
        if (!s.IsFunction(index) || !ByObject.TryGetValue(target, out var byEvent) || !byEvent.TryGetValue(evt, out var list))
        {
            return null;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (s.IsSameFunction(list[i].Function, index))
            {
                var found = list[i];
                list.RemoveAt(i);
                return found;
            }
        }

        return null;
    }
}

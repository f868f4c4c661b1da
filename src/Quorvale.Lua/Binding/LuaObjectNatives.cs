/*
 * Serves garbage collection, text conversion, indexing and length for shell userdata. Each
 * function reads its arguments from the Lua stack, with the object at index 1, and returns how
 * many results it pushed. The collection functions reach their list through Collection, and what
 * they throw is caught by LuaDispatch.Enter and handed to the script as a failed call.
 */
using System.Collections;

namespace Quorvale.Lua.Binding;

/// <summary>The managed halves of the metamethods every shell object and collection shares.</summary>
internal static unsafe class LuaObjectNatives
{
    /// <summary>__gc: the userdata is gone, so its object is no longer held for Lua.</summary>
    public static int Collect(LuaState s)
    {
        if (s.Type(1) == Native.LuaApi.TypeUserData)
        {
            var pointer = (LuaUserData*)s.Api.ToUserData(s.L, 1);
            // The mark and size are checked before the memory is treated as a shell header,
            // because other userdata has a different layout.
            if (LuaUserData.IsOurs(pointer, s.Api.RawLength(s.L, 1)))
            {
                s.Machine.ReleaseUserData(pointer);
            }
        }

        return 0;
    }

    public static int ToText(LuaState s)
    {
        s.PushText(s.ObjectAt(1)?.ToString() ?? "nil");
        return 1;
    }

    /// <summary>__index of a collection: an item by its 0-based index, or its Length or Count.</summary>
    public static int CollectionIndex(LuaState s)
    {
        var list = Collection(s);
        if (s.IsNumber(2))
        {
            var index = s.ToInt64(2);
            // The range is checked on the 64-bit value, so the cast below can't wrap a huge index
            // into a valid one.
            if (index < 0 || index >= list.Count)
            {
                throw new LuaBindingException($"index {index} is outside the collection of {list.Count} items (indices start at 0)");
            }

            s.PushAny(list[(int)index]);
            return 1;
        }

        var name = s.ToText(2);
        if (name is "Length" or "Count")
        {
            s.PushInteger(list.Count);
            return 1;
        }

        throw new LuaBindingException($"a collection has items from index 0 and Length/Count, not '{name}'");
    }

    public static int CollectionNewIndex(LuaState s)
    {
        var list = Collection(s);
        var index = s.IsNumber(2) ? s.ToInt64(2) : throw new LuaBindingException($"a collection's items are set by number, not by {s.Describe(2)}");
        if (index < 0 || index >= list.Count)
        {
            throw new LuaBindingException($"index {index} is outside the collection of {list.Count} items (indices start at 0)");
        }

        // An int[] gives int and a List<float> gives float; a collection without type arguments
        // takes object. The Lua value is converted to that type before it is stored.
        var elementType = list.GetType().IsArray ? list.GetType().GetElementType()! : list.GetType().GetGenericArguments().FirstOrDefault() ?? typeof(object);
        list[(int)index] = LuaValueConvert.To(s.ToAny(3), elementType);
        return 0;
    }

    public static int CollectionLength(LuaState s)
    {
        s.PushInteger(Collection(s).Count);
        return 1;
    }

    /// <summary>
    /// Arrays and List&lt;T&gt; both implement IList; nil or any other value ends in the exception.
    /// </summary>
    private static IList Collection(LuaState s) =>
        s.ObjectAt(1) as IList ?? throw new LuaBindingException($"expected a collection, got {s.Describe(1)}");
}

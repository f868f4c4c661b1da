/*
 * Serves reads, writes, counts, key listings and method calls that scripts make on the shell's own
 * arrays, lists and dictionaries. Each entry point reads its arguments from the Lua stack, pushes
 * its results and returns how many it pushed. The collection is argument 1, except in Call, where
 * the method's name comes first and the collection second. Incoming values pass through Item, Key
 * or Value, which use ElementTypes to find the target type and Convert to reach it. Misuse is
 * thrown as LuaBindingException, which LuaDispatch catches and hands back to the script side.
 */
using System.Collections;

namespace Quorvale.Lua.Binding;

/// <summary>
/// The managed halves of shell collections as scripts see them: arrays and lists indexed from 0, dictionaries by key,
/// their count, their methods and the keys a script's iteration walks. Values cross converted to the element type.
/// </summary>
internal static class LuaCollectionNatives
{
    /// <summary>get(collection, key): an item by its 0-based index or an entry by its key (nil when absent), or the count.</summary>
    public static int Get(LuaState s)
    {
        switch (s.ObjectAt(1))
        {
            case IList list:
                if (s.IsNumber(2))
                {
                    // Position has checked the range, so with 3 items only 0 to 2 reach the
                    // indexer.
                    s.PushAny(list[Position(s, list, 2)]);
                    return 1;
                }

                var name = s.ToText(2);
                if (name is "Length" or "Count")
                {
                    s.PushInteger(list.Count);
                    return 1;
                }

                throw new LuaBindingException($"a list has items from index 0, Length/Count and its methods, not '{name}'");
            case IDictionary dictionary:
                // The count is answered before any lookup, so an entry stored under the key
                // "Count" is read with TryGetValue instead.
                if (s.IsText(2, strict: true) && s.ToText(2) == "Count")
                {
                    s.PushInteger(dictionary.Count);
                    return 1;
                }

                // The non-generic indexer of a Dictionary gives null for an absent key where the
                // generic one throws, and that null becomes nil in the script.
                s.PushAny(dictionary[Key(s, dictionary, 2)]);
                return 1;
            default:
                throw NotACollection(s);
        }
    }

    /// <summary>set(collection, key, value): replaces an item or sets an entry; nil removes a dictionary's entry.</summary>
    public static int Set(LuaState s)
    {
        switch (s.ObjectAt(1))
        {
            case IList list:
                if (!s.IsNumber(2))
                {
                    throw new LuaBindingException($"a list's items are set by number, not by {s.Describe(2)}");
                }

                // The index is evaluated before the value, so a bad index is reported ahead of a
                // bad item. Nil does not remove here; it goes through Item like any other value.
                list[Position(s, list, 2)] = Item(s, list, 3);
                return 0;
            case IDictionary dictionary:
                var key = Key(s, dictionary, 2);
                if (s.IsNil(3))
                {
                    dictionary.Remove(key);
                }
                else
                {
                    dictionary[key] = Value(s, dictionary, 3);
                }

                return 0;
            default:
                throw NotACollection(s);
        }
    }

    public static int Count(LuaState s)
    {
        s.PushInteger(s.ObjectAt(1) switch
        {
            ICollection collection => collection.Count,
            _ => throw NotACollection(s),
        });
        return 1;
    }

    /// <summary>keys(collection): a dictionary's keys as they are now, as a Lua sequence; for a list, its count.</summary>
    public static int Keys(LuaState s)
    {
        switch (s.ObjectAt(1))
        {
            case IList list:
                s.PushInteger(list.Count);
                return 1;
            case IDictionary dictionary:
                // Copying the keys gives the script a snapshot. It can add or remove entries while
                // looping, which would invalidate a live enumerator.
                var keys = new object?[dictionary.Count];
                dictionary.Keys.CopyTo(keys, 0);
                s.Machine.PushSequence(s.Api, s.L, keys);
                return 1;
            default:
                throw NotACollection(s);
        }
    }

    /// <summary>call(name, collection, ...): one of the methods a list or a dictionary offers scripts.</summary>
    public static int Call(LuaState s)
    {
        var name = s.ToText(1);
        var target = s.ObjectAt(2);
        switch (target, name)
        {
            case (IList list, "Add"):
                // An array is an IList too, but refuses to grow with NotSupportedException;
                // LuaDispatch reports that under its own name, not as a binding error.
                list.Add(Item(s, list, 3));
                return 0;
            case (IList list, "Insert"):
                var at = s.ToInt64(3);
                // Inserting at the end is allowed, so there is one more valid position than there
                // are items: with 3 items, 0 to 3 pass and 4 throws.
                list.Insert(at < 0 || at > list.Count ? throw OutOfRange(at, list.Count + 1) : (int)at, Item(s, list, 4));
                return 0;
            case (IList list, "RemoveAt"):
                list.RemoveAt(Position(s, list, 3));
                return 0;
            case (IList list, "Remove"):
                // IList.Remove returns nothing, so the index is looked up first to tell the script
                // whether an item went. Only the first equal item is removed.
                var index = list.IndexOf(Item(s, list, 3));
                if (index >= 0)
                {
                    list.RemoveAt(index);
                }

                s.PushBoolean(index >= 0);
                return 1;
            case (IList list, "Contains"):
                s.PushBoolean(list.Contains(Item(s, list, 3)));
                return 1;
            case (IList list, "IndexOf"):
                s.PushInteger(list.IndexOf(Item(s, list, 3)));
                return 1;
            case (IList list, "Clear"):
                list.Clear();
                return 0;
            case (IDictionary dictionary, "Add"):
                var added = Key(s, dictionary, 3);
                // Checked beforehand so that the script gets a binding error naming the key rather
                // than the ArgumentException that Add would throw.
                if (dictionary.Contains(added))
                {
                    throw new LuaBindingException($"the dictionary already has an entry '{added}'");
                }

                dictionary.Add(added, Value(s, dictionary, 4));
                return 0;
            case (IDictionary dictionary, "Remove"):
                var removed = Key(s, dictionary, 3);
                // Must be asked before the removal, because IDictionary.Remove does not say
                // whether there was an entry.
                var had = dictionary.Contains(removed);
                dictionary.Remove(removed);
                s.PushBoolean(had);
                return 1;
            case (IDictionary dictionary, "ContainsKey"):
                s.PushBoolean(dictionary.Contains(Key(s, dictionary, 3)));
                return 1;
            case (IDictionary dictionary, "TryGetValue"):
                var key = Key(s, dictionary, 3);
                var found = dictionary.Contains(key);
                // Two results are pushed in this order, so a script can tell an entry that holds
                // null (true, nil) from an absent one (false, nil).
                s.PushBoolean(found);
                s.PushAny(found ? dictionary[key] : null);
                return 2;
            case (IDictionary dictionary, "Clear"):
                dictionary.Clear();
                return 0;
            case (IList or IDictionary, _):
                throw new LuaBindingException($"a {(target is IList ? "list" : "dictionary")} has no method '{name}'");
            // Reached when argument 2 is no collection at all, typically because the script wrote
            // '.' and its first argument took the collection's place.
            default:
                throw new LuaBindingException($"{name} must be called with ':' on a collection, not on {s.Describe(2)}");
        }
    }

    private static int Position(LuaState s, IList list, int index)
    {
        // Compared as a 64-bit number before the cast; otherwise 4294967296 would wrap to 0 and
        // quietly hit the first item.
        var position = s.ToInt64(index);
        return position < 0 || position >= list.Count ? throw OutOfRange(position, list.Count) : (int)position;
    }

    private static LuaBindingException OutOfRange(long position, int count) =>
        new($"index {position} is outside the collection of {count} items (indices start at 0)");

    private static object? Item(LuaState s, IList list, int index) => Convert(s, index, ElementTypes(list.GetType()).Value, "an item");

    private static object Key(LuaState s, IDictionary dictionary, int index)
    {
        // Dictionaries throw on a null key, so nil is refused here with a message for the script.
        if (s.IsNil(index))
        {
            throw new LuaBindingException("a dictionary has no nil key");
        }

        return Convert(s, index, ElementTypes(dictionary.GetType()).Key, "a key")!;
    }

    private static object? Value(LuaState s, IDictionary dictionary, int index) => Convert(s, index, ElementTypes(dictionary.GetType()).Value, "a value");

    private static object? Convert(LuaState s, int index, Type type, string what)
    {
        try
        {
            // Only failures that mean "this value does not fit the type" are reworded, naming the
            // wanted type and what the script passed. Other exceptions go on to LuaDispatch
            // unchanged.
            return LuaValueConvert.To(s.ToAny(index), type);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            throw new LuaBindingException($"{what} must be {LuaTypeRegistry.NameOf(type)}, not {s.Describe(index)}");
        }
    }

    /// <summary>The key and value types of a dictionary, or the item type of an array or list (object when it has none).</summary>
    private static (Type Key, Type Value) ElementTypes(Type collection)
    {
        // Arrays come first because an array type is not generic and neither are its bases, so the
        // loop below would end at object.
        if (collection.IsArray)
        {
            return (typeof(int), collection.GetElementType()!);
        }

        // Walks up the bases so that a class derived from List<string> still gives string. The
        // first generic level decides: two type arguments are read as key and value, otherwise the
        // first is the item type. A non-generic collection such as ArrayList falls through to
        // object.
        for (var current = collection; current is not null; current = current.BaseType)
        {
            if (current.IsGenericType)
            {
                var arguments = current.GetGenericArguments();
                return arguments.Length == 2 ? (arguments[0], arguments[1]) : (typeof(int), arguments[0]);
            }
        }

        return (typeof(object), typeof(object));
    }

    private static LuaBindingException NotACollection(LuaState s) => new($"expected a collection, got {s.Describe(1)}");
}

/*
 * Fits a value read from Lua to a managed type by pass-through, enum conversion or an
 * invariant-culture change of type; a value that does not fit raises an exception.
 */
using System.Globalization;

namespace Quorvale.Lua.Binding;

/// <summary>Converts a value that came from Lua (bool, long, double, string, shell object) to a parameter or field type.</summary>
public static class LuaValueConvert
{
    public static object? To(object? value, Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // Null comes back as null even when the target is a plain value type, so the caller has to
        // cope with it.
        if (value is null || target.IsInstanceOfType(value))
        {
            return value;
        }

        if (target.IsEnum)
        {
            // Enum.ToObject refuses a double, so the number takes the underlying type first: 2.0
            // becomes 2. Names must match in case.
            return value is string name
                ? Enum.Parse(target, name)
                : Enum.ToObject(target, Convert.ChangeType(value, Enum.GetUnderlyingType(target), CultureInfo.InvariantCulture));
        }

        if (value is LuaFunctionRef || target == typeof(LuaFunctionRef))
        {
            throw new InvalidCastException($"a {Describe(value)} cannot become a {target.Name}");
        }

        return Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
    }

    private static string Describe(object value) => value is LuaFunctionRef ? "function" : value.GetType().Name;
}

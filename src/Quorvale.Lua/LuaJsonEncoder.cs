/*
 * Turns a Lua value into JSON bytes held in one list, which reaches Lua as a string only when the
 * whole value could be written. Encode reads the settings from the stack and starts a Writer;
 * Value picks the form by Lua type, and Table calls back into Value for its items, one level
 * deeper. A false from any of them travels straight up to Encode, which drops the partly filled
 * list and answers false. Items are read in place on the Lua stack, so Table has to restore the
 * stack height between them.
 */
using System.Globalization;
using Quorvale.Lua.Binding;
using static Quorvale.Lua.Native.LuaApi;

namespace Quorvale.Lua;

/// <summary>
/// The fast path of the bundled cjson's encoder: plain tables, strings, booleans and numbers that "%.Ng" writes as
/// their shortest digits, written straight from the Lua stack. Anything else (a metatable, an error, a number the
/// format would round or write with an exponent, a sparse array) gives false, and the Lua encoder writes the value,
/// with the library's texts and settings.
/// </summary>
internal static unsafe class LuaJsonEncoder
{
    /// <summary>json_encode(value, maxDepth, precision, sparseRatio, sparseSafe, sparseConvert): true and the text, or false.</summary>
    public static int Encode(LuaState s)
    {
        var settings = new Settings(
            (int)s.ToInt64(2), (int)s.ToInt64(3), s.ToDouble(4), (long)s.ToDouble(5), s.ToBoolean(6));
        var output = new List<byte>(4096);
        var writer = new Writer(s, settings, output);
        // Above 15 digits the format can show more than the shortest digits: at 17, 0.1 becomes
        // 0.10000000000000001. Such a precision therefore rules out the fast path before anything
        // is walked.
        if (settings.Precision > 15 || !writer.Value(1, 0))
        {
            // A walk that gave up may leave keys and values on the stack. Only the top entry is
            // returned, so they need no clean-up here.
            s.PushBoolean(false);
            return 1;
        }

        s.PushBoolean(true);
        var bytes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output);
        fixed (byte* pointer = bytes)
        {
            s.Api.PushLString(s.L, pointer, (nuint)bytes.Length);
        }

        return 2;
    }

    private static ReadOnlySpan<byte> HexDigits => "0123456789abcdef"u8;

    /// <summary>
    /// String searches for these bytes and then chooses the escape in its switch, so the two must
    /// agree: a byte with a case there but missing here would be copied unescaped.
    /// </summary>
    private static readonly System.Buffers.SearchValues<byte> Escaped = System.Buffers.SearchValues.Create(
        [.. Enumerable.Range(0, 32).Select(c => (byte)c), (byte)'"', (byte)'\\', (byte)'/', 127]);

    private readonly record struct Settings(int MaxDepth, int Precision, double SparseRatio, long SparseSafe, bool SparseConvert);

    private readonly ref struct Writer(LuaState s, Settings settings, List<byte> output)
    {
        /// <summary>Writes the value at the stack index (a positive one).</summary>
        public bool Value(int index, int depth)
        {
            switch (s.Api.Type(s.L, index))
            {
                case TypeString:
                    String(index);
                    return true;
                case TypeNumber:
                    return Number(index);
                case TypeBoolean:
                    output.AddRange(s.Api.ToBoolean(s.L, index) ? "true"u8 : "false"u8);
                    return true;
                case TypeNil:
                    output.AddRange("null"u8);
                    return true;
                // The decoder pushes a null light userdata for JSON null, so a decoded null is
                // written back as null. Other light userdata falls to the default and gives false.
                case TypeLightUserData when s.Api.ToUserData(s.L, index) == null:
                    output.AddRange("null"u8);
                    return true;
                case TypeTable:
                    return Table(index, depth + 1);
                default:
                    return false;
            }
        }

        private bool Table(int index, int depth)
        {
            // The outermost table has depth 1, so a maxDepth of 2 admits a table within a table
            // and refuses a third level. The fixed limit bounds the recursion on the thread's
            // stack whatever the script asks for, and the stack check makes room for the key and
            // value pushed below.
            if (depth > settings.MaxDepth || depth > LuaJsonNatives.FastPathDepth || !s.Api.CheckStack(s.L, 4))
            {
                return false;
            }

            if (s.Api.GetMetatable(s.L, index))
            {
                s.Api.SetTop(s.L, -2);
                return false;
            }

            // A first walk decides between array and object: one key that is not a positive
            // integer makes the table an object. It runs to the end even then, because the last
            // Next call removes the key and leaves the stack as it was.
            long max = 0, count = 0;
            var isArray = true;
            s.Api.PushNil(s.L);
            while (s.Api.Next(s.L, index) != 0)
            {
                // Drops the value and keeps the key on top, where the test reads it and Next needs
                // it to go on.
                s.Api.SetTop(s.L, -2);
                if (isArray && s.Api.IsIntegerNumber(s.L, -1) && s.Api.ToInteger(s.L, -1) > 0)
                {
                    max = Math.Max(max, s.Api.ToInteger(s.L, -1));
                    count++;
                }
                else
                {
                    isArray = false;
                }
            }

            // With a ratio of 2 and a safe size of 10, keys 1 and 30 are too sparse (30 > 10 and
            // 30 > 2 * 2), while keys 1 and 5 still make an array. A ratio of 0 or less turns the
            // test off.
            if (isArray && settings.SparseRatio > 0 && max > settings.SparseSafe && max > count * settings.SparseRatio)
            {
                if (!settings.SparseConvert)
                {
                    return false;
                }

                isArray = false;
            }

            var top = s.Api.GetTop(s.L);
            // An empty table has max 0 and so is written as {}.
            if (isArray && max > 0)
            {
                output.Add((byte)'[');
                for (var i = 1L; i <= max; i++)
                {
                    if (i > 1)
                    {
                        output.Add((byte)',');
                    }

                    // A hole is pushed as nil and comes out as null: keys 1 and 3 alone give three
                    // items, the middle one null.
                    s.Api.RawGetI(s.L, index, i);
                    if (!Value(top + 1, depth))
                    {
                        return false;
                    }

                    s.Api.SetTop(s.L, top);
                }

                output.Add((byte)']');
                return true;
            }

            output.Add((byte)'{');
            var first = true;
            s.Api.PushNil(s.L);
            while (s.Api.Next(s.L, index) != 0)
            {
                if (!first)
                {
                    output.Add((byte)',');
                }

                first = false;
                var key = top + 1;
                // Key and value sit at top + 1 and top + 2. A numeric key must not go through
                // String, since ToLString turns a number into a string in place and the following
                // Next would no longer find its key.
                switch (s.Api.Type(s.L, key))
                {
                    case TypeString:
                        String(key);
                        break;
                    case TypeNumber:
                        output.Add((byte)'"');
                        if (!Number(key))
                        {
                            return false;
                        }

                        output.Add((byte)'"');
                        break;
                    default:
                        return false;
                }

                output.Add((byte)':');
                if (!Value(top + 2, depth))
                {
                    return false;
                }

                s.Api.SetTop(s.L, top + 1);
            }

            output.Add((byte)'}');
            return true;
        }

        private void String(int index)
        {
            // The span points into Lua's own memory, which holds only while the string stays on
            // the stack.
            var bytes = s.Api.ToLString(s.L, index, out var length);
            var text = new ReadOnlySpan<byte>(bytes, checked((int)length));
            output.Add((byte)'"');
            for (var k = 0; k < text.Length; k++)
            {
                // The bytes that need no escape go over in one copy.
                var plain = text[k..].IndexOfAny(Escaped);
                if (plain < 0)
                {
                    output.AddRange(text[k..]);
                    break;
                }

                output.AddRange(text.Slice(k, plain));
                // Moves to the byte to escape, and the loop's own step then passes it. For a/b,
                // "a" is copied, k becomes 1, the slash is escaped, and the next round copies "b"
                // from 2.
                k += plain;
                var c = text[k];
                switch (c)
                {
                    case (byte)'"': output.AddRange("\\\""u8); break;
                    case (byte)'\\': output.AddRange("\\\\"u8); break;
                    case (byte)'/': output.AddRange("\\/"u8); break;
                    case 8: output.AddRange("\\b"u8); break;
                    case 12: output.AddRange("\\f"u8); break;
                    case 10: output.AddRange("\\n"u8); break;
                    case 13: output.AddRange("\\r"u8); break;
                    case 9: output.AddRange("\\t"u8); break;
                    case < 32 or 127:
                        output.AddRange("\\u00"u8);
                        output.Add(HexDigits[c >> 4]);
                        output.Add(HexDigits[c & 15]);
                        break;
                    default:
                        output.Add(c);
                        break;
                }
            }

            output.Add((byte)'"');
        }

        // "%.Ng" writes a number whose shortest digits number N or fewer, with its exponent in [-4, N), as those
        // digits in plain notation; every other number is left to the Lua encoder.
        private bool Number(int index)
        {
            // C's %g treats a precision of 0 as 1.
            var precision = Math.Max(settings.Precision, 1);
            Span<byte> text = stackalloc byte[32];
            int written;
            if (s.Api.IsIntegerNumber(s.L, index))
            {
                var integer = s.Api.ToInteger(s.L, index);
                // The sign is no digit: -12345 has five, which passes at precision 5 and fails at
                // 4, where the format would use an exponent.
                if (!System.Buffers.Text.Utf8Formatter.TryFormat(integer, text, out written)
                    || written - (integer < 0 ? 1 : 0) > precision)
                {
                    return false;
                }

                output.AddRange(text[..written]);
                return true;
            }

            var value = s.Api.ToNumber(s.L, index);
            // Both zeros compare equal to 0, so the sign is asked for separately to keep "-0".
            if (value == 0)
            {
                output.AddRange(double.IsNegative(value) ? "-0"u8 : "0"u8);
                return true;
            }

            if (!double.IsFinite(value) || !value.TryFormat(text, out written, "R", CultureInfo.InvariantCulture))
            {
                return false;
            }

            var digits = text[..written];
            if (digits.IndexOf((byte)'E') >= 0)
            {
                return false;
            }

            var unsigned = digits[0] == '-' ? digits[1..] : digits;
            var point = unsigned.IndexOf((byte)'.');
            var whole = point < 0 ? unsigned : unsigned[..point];
            var fraction = point < 0 ? [] : unsigned[(point + 1)..];
            int exponent, significant;
            // 123.45 has exponent 2 and five significant digits. Zeros ending a whole number are
            // counted too, which refuses nothing extra, as the exponent test already demands that
            // many digits.
            if (whole.Length > 1 || whole[0] != '0')
            {
                exponent = whole.Length - 1;
                significant = whole.Length + fraction.Length;
            }
            else
            {
                // Zeros after the point only place the number: 0.00125 has two, so its exponent is
                // -3 and three digits are significant. Zero itself was handled above, so a nonzero
                // digit is found.
                var zeros = fraction.IndexOfAnyExcept((byte)'0');
                exponent = -(zeros + 1);
                significant = fraction.Length - zeros;
            }

            // At precision 14, 0.0001 passes with exponent -4, while a third, with sixteen digits,
            // would be rounded and is refused.
            if (significant > precision || exponent < -4 || exponent >= precision)
            {
                return false;
            }

            output.AddRange(digits);
            return true;
        }
    }
}

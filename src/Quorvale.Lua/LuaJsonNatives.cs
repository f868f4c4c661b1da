using System.Buffers.Text;
using System.Text;
using Quorvale.Lua.Binding;

namespace Quorvale.Lua;

/// <summary>
/// The fast path of the bundled cjson's decoder: strict JSON straight into Lua values, read as bytes so that strings
/// keep whatever bytes they hold. Anything it does not take (an error, a number form only the lenient settings allow,
/// nesting past the limit) gives false, and the Lua decoder reads the text again to answer exactly as the library does.
/// </summary>
internal static unsafe class LuaJsonNatives
{
    /// <summary>
    /// How deep the host readers and writers of both directions go before they leave a document to the Lua side,
    /// which nests as far as the C library does without using the thread's stack.
    /// </summary>
    public const int FastPathDepth = 500;

    /// <summary>
    /// The addresses use the managed calling convention, so Lua cannot call them directly; a
    /// function of this signature goes to Lua through LuaMachine.PushClosure.
    /// </summary>
    public static IEnumerable<(string Name, nint Function)> All =>
    [
        ("json_decode", (nint)(delegate*<LuaState, int>)&Decode),
        ("json_encode", (nint)(delegate*<LuaState, int>)&LuaJsonEncoder.Encode),
    ];

    /// <summary>json_decode(text, maxDepth): true and the value, or false.</summary>
    private static int Decode(LuaState s)
    {
        var data = s.Api.ToLString(s.L, 1, out var length);
        var top = s.Top;
        s.Api.CreateTable(s.L, 0, 0);
        var reader = new Reader(s, data, checked((int)length), (int)s.ToInt64(2), new KeyCache(top + 1));
        s.PushBoolean(true);
        if (reader.Value(0) && reader.SkipSpace() == reader.Length)
        {
            return 2;
        }

        s.Api.SetTop(s.L, top);
        s.PushBoolean(false);
        return 1;
    }

    /// <summary>
    /// The object keys a document has pushed so far, kept in a Lua table on the stack: a key that comes again (every
    /// record of a list has the same ones) is fetched from there instead of being made and interned once more.
    /// </summary>
    private sealed class KeyCache(int tableIndex)
    {
        public const int Size = 256;
        private const int LongestKey = 40;
        private readonly int[] offsets = new int[Size];
        private readonly int[] lengths = new int[Size];
        private readonly bool[] used = new bool[Size];
        private int count;

        public int TableIndex => tableIndex;

        /// <summary>The slot of the key's text in the cache table: found, or newly reserved (then <paramref name="fresh"/>), or 0 when full or too long.</summary>
        public int Slot(byte* data, int start, int length, out bool fresh)
        {
            fresh = false;
            if (length > LongestKey)
            {
                return 0;
            }

            var key = new ReadOnlySpan<byte>(data + start, length);
            var hash = 2166136261u;
            foreach (var b in key)
            {
                hash = (hash ^ b) * 16777619u;
            }

            for (var probe = 0; probe < Size; probe++)
            {
                var k = (int)((hash + (uint)probe) & (Size - 1));
                if (!used[k])
                {
                    if (count * 2 >= Size)
                    {
                        return 0;
                    }

                    used[k] = true;
                    offsets[k] = start;
                    lengths[k] = length;
                    count++;
                    fresh = true;
                    return k + 1;
                }

                if (lengths[k] == length && key.SequenceEqual(new ReadOnlySpan<byte>(data + offsets[k], length)))
                {
                    return k + 1;
                }
            }

            return 0;
        }
    }

    private ref struct Reader(LuaState s, byte* data, int length, int maxDepth, KeyCache keys)
    {
        /// <summary>How far ahead a table's items are counted to give it its size before it is filled.</summary>
        private const int CountAhead = 2048;

        private int at;

        public readonly int Length => length;

        public int SkipSpace()
        {
            while (at < length && data[at] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                at++;
            }

            return at;
        }

        public bool Value(int depth)
        {
            if (SkipSpace() == length)
            {
                return false;
            }

            switch (data[at])
            {
                case (byte)'{':
                    return Object(depth + 1);
                case (byte)'[':
                    return Array(depth + 1);
                case (byte)'"':
                    return String();
                case (byte)'t' when Word("true"u8):
                    s.PushBoolean(true);
                    return true;
                case (byte)'f' when Word("false"u8):
                    s.PushBoolean(false);
                    return true;
                case (byte)'n' when Word("null"u8):
                    s.Api.PushLightUserData(s.L, 0);
                    return true;
                case (byte)'t' or (byte)'f' or (byte)'n':
                    return false;
                default:
                    return Number();
            }
        }

        private bool Word(ReadOnlySpan<byte> word)
        {
            if (!new ReadOnlySpan<byte>(data + at, length - at).StartsWith(word))
            {
                return false;
            }

            at += word.Length;
            return true;
        }

        private bool Object(int depth)
        {
            if (depth > maxDepth || depth > FastPathDepth || !s.Api.CheckStack(s.L, 4))
            {
                return false;
            }

            s.Api.CreateTable(s.L, 0, CountItems());
            at++;
            if (SkipSpace() < length && data[at] == '}')
            {
                at++;
                return true;
            }

            while (true)
            {
                if (SkipSpace() == length || data[at] != '"' || !Key() || SkipSpace() == length || data[at] != ':')
                {
                    return false;
                }

                at++;
                if (!Value(depth))
                {
                    return false;
                }

                s.Api.RawSet(s.L, -3);
                if (SkipSpace() == length)
                {
                    return false;
                }

                var c = data[at++];
                if (c == '}')
                {
                    return true;
                }

                if (c != ',')
                {
                    return false;
                }
            }
        }

        private bool Array(int depth)
        {
            if (depth > maxDepth || depth > FastPathDepth || !s.Api.CheckStack(s.L, 4))
            {
                return false;
            }

            s.Api.CreateTable(s.L, CountItems(), 0);
            at++;
            if (SkipSpace() < length && data[at] == ']')
            {
                at++;
                return true;
            }

            for (var n = 1L; ; n++)
            {
                if (!Value(depth))
                {
                    return false;
                }

                s.Api.RawSetI(s.L, -2, n);
                if (SkipSpace() == length)
                {
                    return false;
                }

                var c = data[at++];
                if (c == ']')
                {
                    return true;
                }

                if (c != ',')
                {
                    return false;
                }
            }
        }

        /// <summary>
        /// How many items the object or array opening at the current byte holds, counted within the next
        /// <see cref="CountAhead"/> bytes (a lower bound past them): enough to size the table once.
        /// </summary>
        private readonly int CountItems()
        {
            var end = Math.Min(length, at + CountAhead);
            var depth = 0;
            var items = 0;
            var empty = true;
            for (var k = at + 1; k < end; k++)
            {
                var c = data[k];
                switch (c)
                {
                    case (byte)'"':
                        k++;
                        while (k < end && data[k] != '"')
                        {
                            k += data[k] == '\\' ? 2 : 1;
                        }

                        break;
                    case (byte)'{' or (byte)'[':
                        depth++;
                        break;
                    case (byte)'}' or (byte)']':
                        if (depth-- == 0)
                        {
                            return empty ? 0 : items + 1;
                        }

                        break;
                    case (byte)',' when depth == 0:
                        items++;
                        break;
                }

                if (c is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
                {
                    empty = false;
                }
            }

            return items;
        }

        /// <summary>An object key: one without escapes comes from the key cache when it was seen before.</summary>
        private bool Key()
        {
            var start = at + 1;
            var end = start;
            while (end < length && data[end] != '"' && data[end] != '\\')
            {
                end++;
            }

            if (end == length || data[end] != '"')
            {
                return String();
            }

            var slot = keys.Slot(data, start, end - start, out var fresh);
            if (slot == 0)
            {
                return String();
            }

            if (fresh)
            {
                s.Api.PushLString(s.L, data + start, (nuint)(end - start));
                s.Api.PushValue(s.L, -1);
                s.Api.RawSetI(s.L, keys.TableIndex, slot);
            }
            else
            {
                s.Api.RawGetI(s.L, keys.TableIndex, slot);
            }

            at = end + 1;
            return true;
        }

        private bool String()
        {
            var start = ++at;
            while (at < length && data[at] != '"' && data[at] != '\\')
            {
                at++;
            }

            if (at == length)
            {
                return false;
            }

            if (data[at] == '"')
            {
                s.Api.PushLString(s.L, data + start, (nuint)(at - start));
                at++;
                return true;
            }

            var text = new List<byte>(at - start + 16);
            text.AddRange(new ReadOnlySpan<byte>(data + start, at - start));
            while (at < length)
            {
                var c = data[at++];
                if (c == '"')
                {
                    var bytes = text.ToArray();
                    fixed (byte* pointer = bytes)
                    {
                        s.Api.PushLString(s.L, pointer, (nuint)bytes.Length);
                    }

                    return true;
                }

                if (c != '\\')
                {
                    text.Add(c);
                    continue;
                }

                if (at == length)
                {
                    return false;
                }

                switch (data[at++])
                {
                    case (byte)'b': text.Add(8); break;
                    case (byte)'f': text.Add(12); break;
                    case (byte)'n': text.Add(10); break;
                    case (byte)'r': text.Add(13); break;
                    case (byte)'t': text.Add(9); break;
                    case (byte)'"': text.Add((byte)'"'); break;
                    case (byte)'\\': text.Add((byte)'\\'); break;
                    case (byte)'/': text.Add((byte)'/'); break;
                    case (byte)'u':
                        if (!Unicode(text))
                        {
                            return false;
                        }

                        break;
                    default:
                        return false;
                }
            }

            return false;
        }

        private bool Unicode(List<byte> text)
        {
            if (!Hex4(out var code))
            {
                return false;
            }

            if (code is >= 0xD800 and <= 0xDFFF)
            {
                if (code > 0xDBFF || at + 1 >= length || data[at] != '\\' || data[at + 1] != 'u')
                {
                    return false;
                }

                at += 2;
                if (!Hex4(out var low) || low is < 0xDC00 or > 0xDFFF)
                {
                    return false;
                }

                code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
            }

            Span<byte> utf8 = stackalloc byte[4];
            var written = new Rune(code).EncodeToUtf8(utf8);
            foreach (var b in utf8[..written])
            {
                text.Add(b);
            }

            return true;
        }

        private bool Hex4(out int code)
        {
            code = 0;
            if (at + 4 > length)
            {
                return false;
            }

            for (var k = 0; k < 4; k++)
            {
                var digit = HexDigit(data[at++]);
                if (digit < 0)
                {
                    return false;
                }

                code = code * 16 + digit;
            }

            return true;
        }

        private static int HexDigit(byte c) => c switch
        {
            >= (byte)'0' and <= (byte)'9' => c - '0',
            >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
            _ => -1,
        };

        // Strict JSON numbers only: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?. A whole number that fits is an
        // integer, as the Lua decoder's sign * tonumber(digits) makes it (so the most negative one is a double there
        // too); the rest are doubles, rounded as the C reader rounds them.
        private bool Number()
        {
            var start = at;
            if (at < length && data[at] == '-')
            {
                at++;
            }

            if (at == length || !IsDigit(data[at]) || (data[at] == '0' && at + 1 < length && IsDigit(data[at + 1])))
            {
                return false;
            }

            var whole = true;
            SkipDigits();
            if (at < length && data[at] == '.')
            {
                whole = false;
                at++;
                if (at == length || !IsDigit(data[at]))
                {
                    return false;
                }

                SkipDigits();
            }

            if (at < length && data[at] is (byte)'e' or (byte)'E')
            {
                whole = false;
                at++;
                if (at < length && data[at] is (byte)'+' or (byte)'-')
                {
                    at++;
                }

                if (at == length || !IsDigit(data[at]))
                {
                    return false;
                }

                SkipDigits();
            }

            var text = new ReadOnlySpan<byte>(data + start, at - start);
            // "-0" is the float negative zero, as the C library reads every number as a double.
            if (whole && s.Api.HasIntegers && Utf8Parser.TryParse(text, out long integer, out var used)
                && used == text.Length && integer != long.MinValue && !(integer == 0 && data[start] == '-'))
            {
                s.PushInteger(integer);
                return true;
            }

            if (!TryExactDecimal(text, out var number)
                && !double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out number))
            {
                return false;
            }

            s.PushNumber(number);
            return true;
        }

        private void SkipDigits()
        {
            while (at < length && IsDigit(data[at]))
            {
                at++;
            }
        }

        private static ReadOnlySpan<double> PowersOfTen =>
        [
            1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19,
            1e20, 1e21, 1e22,
        ];

        /// <summary>
        /// A decimal whose digits fit in 2^53 and whose power of ten is at most 22 either way: the one multiplication or
        /// division of two exact doubles is correctly rounded, so this equals what a full reader gives.
        /// </summary>
        private static bool TryExactDecimal(ReadOnlySpan<byte> text, out double value)
        {
            value = 0;
            var k = 0;
            var negative = text[0] == '-';
            if (negative)
            {
                k++;
            }

            ulong mantissa = 0;
            var scale = 0;
            var digits = 0;
            for (; k < text.Length && IsDigit(text[k]); k++, digits++)
            {
                mantissa = mantissa * 10 + (ulong)(text[k] - '0');
            }

            if (k < text.Length && text[k] == '.')
            {
                for (k++; k < text.Length && IsDigit(text[k]); k++, digits++, scale--)
                {
                    mantissa = mantissa * 10 + (ulong)(text[k] - '0');
                }
            }

            if (k < text.Length)
            {
                // An exponent.
                k++;
                var exponentNegative = text[k] == '-';
                if (text[k] is (byte)'-' or (byte)'+')
                {
                    k++;
                }

                var exponent = 0;
                for (; k < text.Length; k++)
                {
                    exponent = exponent * 10 + (text[k] - '0');
                    if (exponent > 400)
                    {
                        return false;
                    }
                }

                scale += exponentNegative ? -exponent : exponent;
            }

            if (digits > 19 || mantissa > 1UL << 53 || scale is < -22 or > 22)
            {
                return false;
            }

            value = scale >= 0 ? mantissa * PowersOfTen[scale] : mantissa / PowersOfTen[-scale];
            if (negative)
            {
                value = -value;
            }

            return true;
        }

        private static bool IsDigit(byte c) => c is >= (byte)'0' and <= (byte)'9';
    }
}

/*
 * Holds the accepted differences between a machine's corpus output and the reference
 * interpreter's, one table per backend. DifferentialTests builds "script: label" from a script's
 * file name and the text before a line's first tab, and looks that key up here: a listed line must
 * differ from the reference, an unlisted one must match. For LuaJit it also cuts the label back
 * out of the key and demands the line standalone luajit prints. Those tests read the keys alone,
 * so the reasons are for people, while script name, colon, single space and label must match
 * exactly.
 */
namespace Quorvale.Lua.Tests.Differential;

/// <summary>
/// The corpus lines a machine cannot print as the reference does, keyed "script: label", with the reason. The README's
/// scripting section lists the same residue with its workaround.
/// </summary>
internal static class Residue
{
    /// <summary>The bundled 5.4 machine: what only a change of the machine itself could close.</summary>
    public static readonly IReadOnlyDictionary<string, string> Lua54 = new Dictionary<string, string>
    {
        ["numbers.lua: concat float"] = "'..' writes an integral float as \"5.0\"",
        ["numbers.lua: table concat"] = "table.concat writes an integral float as \"1.0\"",
        ["numbers.lua: modulo zero"] = "'%' of two integers by zero raises \"attempt to perform 'n%%0'\" instead of giving nan",
        ["numbers.lua: modulo infinity"] = "'%' by an infinity gives the dividend (or the infinity) where 5.1's a - floor(a/b)*b gives nan",
        ["numbers.lua: modulo of infinity"] = "'%' by an infinity gives the dividend where 5.1 gives nan",
        ["numbers.lua: floor negative zero"] = "math.floor and math.ceil give integers, which have no negative zero",
        ["metamethods.lua: len table"] = "'#' honours __len on a table",
        ["metamethods.lua: eq different"] = "'==' calls __eq when the operands' metamethods differ",
        ["metamethods.lua: le fallback late"] = "'<=' falls back to 'not (b < a)' only for a metatable that had __lt when setmetatable gave it to a table",
        ["metamethods.lua: lt number"] = "'<' calls __lt when one operand is a number",
        ["peg.lua: pattern type"] = "an lpeg pattern is a table, so type() gives \"table\" where the C library's patterns are userdata",
        ["peg.lua: fold empty"] = "an error a library written in Lua raises in a tail call ('return f(...)') carries no script position",
        ["peg.lua: argument missing"] = "an error a library written in Lua raises in a tail call ('return f(...)') carries no script position",
        ["pb64.lua: decode 2^63"] = Unsigned64,
        ["pb64.lua: decode 2^63+2048"] = Unsigned64,
        ["pb64.lua: decode 2^64-2048"] = Unsigned64,
        ["pb64.lua: decode 2^64"] = Unsigned64,
        ["pb64.lua: largest"] = Unsigned64,
        ["basefunctions.lua: setfenv dofile"] = LuaBaseFunctions,
        ["basefunctions.lua: dump dofile"] = LuaBaseFunctions,
        ["basefunctions.lua: kind dofile"] = LuaBaseFunctions,
        ["basefunctions.lua: setfenv loadfile"] = LuaBaseFunctions,
        ["basefunctions.lua: dump loadfile"] = LuaBaseFunctions,
        ["basefunctions.lua: kind loadfile"] = LuaBaseFunctions,
        ["basefunctions.lua: setfenv loadstring"] = LuaBaseFunctions,
        ["basefunctions.lua: dump loadstring"] = LuaBaseFunctions,
        ["basefunctions.lua: kind loadstring"] = LuaBaseFunctions,
        ["basefunctions.lua: load missing"] = "library error messages name functions as the 5.4 libraries do",
        ["basefunctions.lua: unpack names"] = "table.unpack is a 5.4 library function",
    };

    /// <summary>
    /// Shared by nine rows: setfenv, dump and kind for each of the three loaders. In Lua 5.1 the
    /// loaders are C functions, for which string.dump and setfenv raise an error, while a function
    /// written in Lua accepts both. This and the next text must stay const: static field
    /// initialisers run from top to bottom, so as static readonly fields below the Lua54 table they
    /// would still be null when its rows are filled. Once a listed line matches the reference, the
    /// differential test fails until its row is taken out.
    /// </summary>
    private const string LuaBaseFunctions = "on the bundled machine dofile, loadfile and loadstring of the 5.1 layer are written in Lua";

    /// <summary>
    /// Shared by the five pb64 rows. A signed 64-bit integer ends at 2^63 - 1, so the same bits
    /// read as signed come out 2^64 lower: 2^63 becomes -9223372036854775808, 2^63+2048 becomes
    /// -9223372036854773760 and 2^64-2048 becomes -2048. Doubles in this range lie 2048 apart, so
    /// 5.1 keeps those three values exactly but rounds ones between them; 2^64-1, whose bits read
    /// as signed are -1, becomes 2^64 there. No bits are lost on the bundled machine, but its
    /// printed line cannot equal the reference's.
    /// </summary>
    private const string Unsigned64 = "a uint64 or fixed64 past 2^63 keeps its 64 bits as a negative integer, where 5.1 has the nearest double";

    /// <summary>LuaJIT where it differs from the reference 5.1 itself; each line must equal standalone luajit's.</summary>
    public static readonly IReadOnlyDictionary<string, string> LuaJit = new Dictionary<string, string>
    {
        ["numbers.lua: large"] = "LuaJIT's number formatting rounds a tie in the last digit up where C's printf rounds it to even",
        ["numbers.lua: modulo zero"] = "LuaJIT writes NaN as \"nan\" where the C library writes \"-nan\"",
        ["numbers.lua: modulo zero float"] = "LuaJIT writes NaN as \"nan\" where the C library writes \"-nan\"",
        ["strings.lua: format q"] = "LuaJIT's %q writes a zero byte as \\0 where 5.1 writes \\000",
        ["environments.lua: setfenv negative"] = "LuaJIT names a negative level \"invalid level\"",
        ["bitops.lua: tohex widths"] = "LuaJIT's own bit writes as many digits as asked for, lua-bitop at most 8",
        ["peg.lua: fold empty"] = "an lpeg error raised inside match carries no script position under LuaJIT",
        ["peg.lua: argument missing"] = "an lpeg error raised inside match carries no script position under LuaJIT",
        ["numbers.lua: tonumber base wide"] = "LuaJIT reads a negative number in another base as negative where strtoul wraps it around",
        ["numbers.lua: modulo infinity"] = "LuaJIT writes NaN as \"nan\" where the C library writes \"-nan\"",
        ["numbers.lua: modulo of infinity"] = "LuaJIT writes NaN as \"nan\" where the C library writes \"-nan\"",
        ["numbers.lua: random seeded"] = "LuaJIT has a random generator of its own, not the C library's rand()",
        ["numbers.lua: random negative seed"] = "LuaJIT has a random generator of its own, not the C library's rand()",
        ["numbers.lua: random fraction seed"] = "LuaJIT has a random generator of its own and keeps the fraction of math.random's bounds",
        ["numbers.lua: random empty"] = "LuaJIT's math.random takes an empty interval",
        ["numbers.lua: assert table"] = "LuaJIT's assert raises any message value as it is",
        ["names51.lua: globals before"] = "LuaJIT's bit is built in and a global from the start",
        ["basefunctions.lua: loadstring table"] = "LuaJIT's loadstring is its load, which asks for a function",
        ["basefunctions.lua: getn missing"] = "LuaJIT's table.getn names a missing argument nil",
    };
}

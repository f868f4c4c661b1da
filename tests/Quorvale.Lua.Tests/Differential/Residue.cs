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
    };

    /// <summary>Corpus scripts whose library the bundled machine does not have in full yet, with what is missing.</summary>
    public static readonly IReadOnlyDictionary<string, string> NotYetBuilt = new Dictionary<string, string>
    {
        ["peg.lua"] = "the bundled lpeg lacks Cg, Cb, Cf, Cmt, Carg, B, locale, P(function), the position result of a match without captures, and the left-recursion check",
        ["peg_re.lua"] = "the bundled machine has no re module yet",
    };
}

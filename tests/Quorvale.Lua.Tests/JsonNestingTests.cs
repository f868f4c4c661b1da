/*
 * Feeds the JSON library nesting far deeper than a machine can hold, after raising the depth
 * settings to 2e9 so that they cannot be what stops it. One chunk tries decoding, encoding and the
 * safe variant, and its nine results are checked by position.
 */
using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests;

/// <summary>Nesting past what a machine can hold is refused with a Lua error, whatever depth a script allows.</summary>
public sealed class JsonNestingTests
{
    /// <summary>
    /// Within this class the name Machines means this property, which is why the type is written
    /// Tests.Machines.
    /// </summary>
    public static IEnumerable<object[]> Machines => Tests.Machines.All;

    [SkippableTheory]
    [MemberData(nameof(Machines))]
    public void DeepNestingIsRefusedWithALuaErrorUnderAnyDepthSetting(LuaBackend backend)
    {
        using var log = new LogCapture();
        using var machine = Tests.Machines.Create(backend);
        // Pairs of results come from pcall as success flag and message: arrays a million deep at 0
        // and 1, objects 100,000 deep at 2 and 3, encoding a table a million deep at 4 and 5.
        var results = machine.DoString("""
            local cjson, safe = require "cjson", require "cjson.safe"
            cjson.decode_max_depth(2e9)
            cjson.encode_max_depth(2e9)
            safe.decode_max_depth(2e9)
            local deepText = ("["):rep(1e6) .. ("]"):rep(1e6)
            local deepObjects = ('{"a":'):rep(1e5) .. "1" .. ("}"):rep(1e5)
            local deepTable = {}
            local at = deepTable
            for _ = 1, 1e6 do
                local inner = {}
                at[1] = inner
                at = inner
            end
            local arrayOk, arrayError = pcall(cjson.decode, deepText)
            local objectOk, objectError = pcall(cjson.decode, deepObjects)
            local encodeOk, encodeError = pcall(cjson.encode, deepTable)
            local safeValue, safeError = safe.decode(deepText)
            return arrayOk, arrayError, objectOk, objectError, encodeOk, encodeError, safeValue, safeError,
                cjson.encode(cjson.decode("[[[1]]]"))
            """, "nesting");
        // Shows the logged errors if the chunk itself failed.
        Assert.True(results is not null, string.Join("\n", log.Errors));
        Assert.Equal(false, results![0]);
        Assert.Contains("Found too many nested data structures", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("Found too many nested data structures", (string)results[3]!);
        Assert.Equal(false, results[4]);
        Assert.Contains("Cannot serialise, excessive nesting", (string)results[5]!);
        // The safe decoder reports failure as nil plus a message, without raising.
        Assert.Null(results[6]);
        Assert.Contains("Found too many nested data structures", (string)results[7]!);
        // Modest nesting still round-trips after the refusals.
        Assert.Equal("[[[1]]]", results[8]);
    }
}

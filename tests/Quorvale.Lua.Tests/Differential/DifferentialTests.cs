using Quorvale.Lua.Native;
using Quorvale.Testing;

namespace Quorvale.Lua.Tests.Differential;

/// <summary>
/// Each corpus script prints labelled lines (the label is the text before the first tab). Every line our machine prints
/// must equal the reference interpreter's line of the same label, except the lines listed as the machine's residue,
/// which must still differ (so the list stays true).
/// </summary>
public sealed class DifferentialTests
{
    public static IEnumerable<object[]> Scripts => CorpusRun.Scripts;

    [SkippableTheory]
    [MemberData(nameof(Scripts))]
    public void TheBundledMachinePrintsWhatLua51Prints(string script)
    {
        var lua51 = CorpusRun.RequireReference();
        using var server = new EchoServer();
        var expected = CorpusRun.Standalone(lua51, script, server.Preamble);
        var actual = CorpusRun.Ours(LuaBackend.Lua54, script, server.Preamble);
        AssertSameOutput(script, expected, actual, Residue.Lua54);
    }

    // The 5.0 names LuaJIT drops and the shell adds back, so that standalone luajit runs the whole corpus too.
    private const string Restored50Names =
        "math.mod = math.fmod string.gfind = string.gmatch table.setn = function() error(\"'setn' is obsolete\", 2) end";

    /// <summary>LuaJIT prints lua5.1's lines, except where LuaJIT itself differs: there it prints what standalone luajit prints.</summary>
    [SkippableTheory]
    [MemberData(nameof(Scripts))]
    public void LuaJitPrintsWhatLua51PrintsOrWhatStandaloneLuaJitPrints(string script)
    {
        var lua51 = CorpusRun.RequireReference();
        var luajit = Requires.Program("luajit", "luajit");
        using var server = new EchoServer();
        var expected = CorpusRun.Standalone(lua51, script, server.Preamble);
        var actual = CorpusRun.Ours(LuaBackend.LuaJit, script, server.Preamble);
        AssertSameOutput(script, expected, actual, Residue.LuaJit);
        var standalone = ByLabel(script, CorpusRun.Standalone(luajit, script, server.Preamble + " " + Restored50Names));
        var ours = ByLabel(script, actual);
        foreach (var key in Residue.LuaJit.Keys.Where(key => key.StartsWith(script + ": ", StringComparison.Ordinal)))
        {
            var label = key[(script.Length + 2)..];
            Assert.True(standalone.TryGetValue(label, out var line) && ours.GetValueOrDefault(label) == line,
                $"{key}: standalone luajit prints '{line}', ours '{ours.GetValueOrDefault(label)}'");
        }
    }

    private static void AssertSameOutput(string script, IReadOnlyList<string> expected, IReadOnlyList<string> actual, IReadOnlyDictionary<string, string> residue)
    {
        var expectedByLabel = ByLabel(script, expected);
        var actualByLabel = ByLabel(script, actual);
        var faults = new List<string>();
        foreach (var (label, line) in expectedByLabel)
        {
            actualByLabel.TryGetValue(label, out var ours);
            var known = residue.ContainsKey($"{script}: {label}");
            if (known && ours == line)
            {
                faults.Add($"'{label}' is listed as residue but now prints the same: remove it from the list");
            }
            else if (!known && ours != line)
            {
                faults.Add($"'{label}'\n    expected: {line}\n    actual:   {ours ?? "(not printed)"}");
            }
        }

        faults.AddRange(actualByLabel.Keys.Except(expectedByLabel.Keys).Select(label => $"'{label}' printed only by our machine"));
        Assert.True(faults.Count == 0, $"{script}:\n" + string.Join("\n", faults));
    }

    private static Dictionary<string, string> ByLabel(string script, IReadOnlyList<string> lines)
    {
        var byLabel = new Dictionary<string, string>(StringComparer.Ordinal);
        string? last = null;
        foreach (var line in lines)
        {
            var tab = line.IndexOf('\t');
            var label = tab < 0 ? line : line[..tab];
            if (last is not null && tab <= 0)
            {
                // A printed value spanning lines continues the line before it.
                byLabel[last] += "\n" + line;
                continue;
            }

            Assert.False(byLabel.ContainsKey(label), $"{script} prints the label '{label}' twice");
            byLabel[label] = line;
            last = label;
        }

        return byLabel;
    }
}

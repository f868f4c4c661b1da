using Quorvale.Lua.Binding;
using Quorvale.Tests.HotUpdate;

namespace Quorvale.Tests.LuaBridge;

/// <summary>Every type and member scripts are promised by name (ScriptNames.txt, by area) is exposed under that name.</summary>
public sealed class ScriptNamesTests
{
    private static readonly string ListPath = Path.Combine(UpdateScreenTemplates.RepositoryRoot, "tests", "Quorvale.Tests", "luabridge", "ScriptNames.txt");

    public static TheoryData<string> Areas()
    {
        var areas = new TheoryData<string>();
        foreach (var area in Read().Keys)
        {
            areas.Add(area);
        }

        return areas;
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Scripts_reach_every_name_of_the_area(string area)
    {
        var missing = new List<string>();
        foreach (var (global, members) in Read()[area])
        {
            var entry = LuaExposure.Types.FirstOrDefault(t => t.Name == global);
            if (entry.Type is null || LuaTypeRegistry.Find(entry.Type) is not { } binding)
            {
                missing.Add(global);
                continue;
            }

            missing.AddRange(members.Where(member => !Reaches(binding, member)).Select(member => global + "." + member));
        }

        Assert.True(missing.Count == 0, $"{area}: scripts cannot reach {string.Join(", ", missing)}");
    }

    private static bool Reaches(LuaTypeBinding binding, string member) =>
        binding.HasMember(member) || binding.EnumValues.Any(v => v.Name == member) || binding.NestedEnums.Any(e => e.Name == member);

    /// <summary>The list by area: each area's (global, members) lines in file order.</summary>
    private static Dictionary<string, List<(string Global, string[] Members)>> Read()
    {
        var areas = new Dictionary<string, List<(string, string[])>>();
        List<(string, string[])>? current = null;
        foreach (var line in File.ReadLines(ListPath).Select(l => l.Trim()).Where(l => l.Length > 0))
        {
            if (line.StartsWith("## ", StringComparison.Ordinal))
            {
                areas[line[3..]] = current = [];
            }
            else if (!line.StartsWith('#'))
            {
                var colon = line.IndexOf(':');
                Assert.True(colon > 0 && current is not null, $"{ListPath}: '{line}' is not 'Global: members' under an area");
                current!.Add((line[..colon], line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            }
        }

        return areas;
    }
}

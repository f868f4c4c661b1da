/*
 * Guards the generated Lua API reference: the text in LuaExposureReference.Markdown must match the
 * checked-in docs/lua-api.md, have a heading for each exposed type, and leave out unwanted members
 * of framework value types. The tests only read, and take the repository root from a static
 * property, so no template folder is created.
 */
using Quorvale.Tests.HotUpdate;

namespace Quorvale.Tests.LuaBridge;

public sealed class LuaApiReferenceTests
{
    [Fact]
    public void The_checked_in_Lua_API_reference_is_the_one_the_binding_generator_writes()
    {
        var path = Path.Combine(UpdateScreenTemplates.RepositoryRoot, "docs", "lua-api.md");
        Assert.True(File.Exists(path), $"{path} is missing: build src/Quorvale to write it, then commit it.");
        // Only the file's line endings are normalised, so a checkout with CRLF still matches.
        Assert.True(File.ReadAllText(path).ReplaceLineEndings("\n") == LuaExposureReference.Markdown,
            $"{path} is stale: build src/Quorvale to rewrite it from the exposure list, then commit it.");
    }

    [Fact]
    public void The_reference_names_every_global_and_the_argument_types_of_its_members()
    {
        var reference = LuaExposureReference.Markdown;
        foreach (var (_, name) in LuaExposure.Types)
        {
            // The line breaks on both sides demand a whole heading line, so "## Vector3" cannot
            // pass for "## Vector".
            Assert.Contains("\n## " + name + "\n", reference);
        }

        Assert.Contains("| `:PointList(...)` | table of Vector3, integer | table of Vector3 |", reference);
        Assert.Contains("| `:AddClick(...)` | SceneObject, function, boolean | nothing |", reference);
    }

    [Fact]
    public void Framework_value_types_offer_what_scripts_use_not_their_whole_surface()
    {
        var reference = LuaExposureReference.Markdown;
        foreach (var kept in new[] { "`Vector3(...)`", "`.X = v`", "`Vector3.Lerp(...)`", "`Vector3.Distance(...)`", "`Vector3.Zero`", "`__add (+)`",
                     "`Quaternion.CreateFromAxisAngle(...)`", "`Quaternion.Identity`", "`Vector2.Normalize(...)`" })
        {
            Assert.Contains(kept, reference);
        }

        foreach (var dropped in new[] { "CreateScalarUnsafe", "FusedMultiplyAdd", "AllBitsSet", "IsSubnormal", "CopyTo" })
        {
            // Searches the whole text, so the name may not appear even inside a longer word.
            Assert.DoesNotContain(dropped, reference);
        }
    }
}

/*
 * Checks that ResourcePath.Get prefers a path given to AddPath, falls back to the one from
 * AddDefault when that is empty, and returns empty text for a name with neither.
 */
namespace Quorvale.Tests.resources;

public sealed class ResourcePathTests
{
    [Fact]
    public void The_downloaded_path_wins_over_the_shipped_one_until_it_is_emptied()
    {
        var paths = new ResourcePath();
        paths.AddDefault("lobby.lo", "/shipped/hall/lobby.lo");
        Assert.Equal("/shipped/hall/lobby.lo", paths.Get("lobby.lo"));

        paths.AddPath("lobby.lo", "/data/hall/lobby.lo");
        Assert.Equal("/data/hall/lobby.lo", paths.Get("lobby.lo"));

        paths.AddPath("lobby.lo", "");
        Assert.Equal("/shipped/hall/lobby.lo", paths.Get("lobby.lo"));
    }

    [Fact]
    public void Unknown_names_give_empty_text_and_names_are_exact()
    {
        var paths = new ResourcePath();
        // Add takes the downloaded path before the shipped one, so Get answers with the second
        // argument here.
        paths.Add("files.txt", "/data/files.txt", "/shipped/files.txt");
        Assert.Equal("", paths.Get("none.lo"));
        Assert.Equal("", paths.Get("FILES.TXT"));
        Assert.Equal("/data/files.txt", paths.Get("files.txt"));

        paths.AddPath("only.lo", null!);
        Assert.Equal("", paths.Get("only.lo"));
        // A null path still creates the entry, although Get reads it as empty text.
        Assert.Single(paths.pathDic, e => e.Key == "only.lo");
    }
}

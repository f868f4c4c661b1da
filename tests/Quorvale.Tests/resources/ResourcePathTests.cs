/*
 * Checks how ResourcePath turns a bundle name into a local path. A downloaded path comes before
 * the shipped default, an unknown name gives empty text, and a path outside the data and content
 * folders is withheld. Each test fills a new ResourcePath and asks Get for the result.
 */
using Quorvale.Engine.Hosts;

namespace Quorvale.Tests.resources;

public sealed class ResourcePathTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_downloaded_path_wins_over_the_shipped_one_until_it_is_emptied()
    {
        var shipped = Util.StreamingAssetsPath + "hall/lobby.lo";
        var downloaded = Util.DataPath + "hall/lobby.lo";
        var paths = new ResourcePath();
        paths.AddDefault("lobby.lo", shipped);
        Assert.Equal(shipped, paths.Get("lobby.lo"));

        paths.AddPath("lobby.lo", downloaded);
        Assert.Equal(downloaded, paths.Get("lobby.lo"));

        paths.AddPath("lobby.lo", "");
        Assert.Equal(shipped, paths.Get("lobby.lo"));
    }

    [Fact]
    public void Unknown_names_give_empty_text_and_names_are_exact()
    {
        var paths = new ResourcePath();
        paths.Add("files.txt", Util.DataPath + "files.txt", Util.StreamingAssetsPath + "files.txt");
        Assert.Equal("", paths.Get("none.lo"));
        Assert.Equal("", paths.Get("FILES.TXT"));
        Assert.Equal(Util.DataPath + "files.txt", paths.Get("files.txt"));

        // A null path is stored as an entry, yet Get still answers with empty text.
        paths.AddPath("only.lo", null!);
        Assert.Equal("", paths.Get("only.lo"));
        Assert.Single(paths.pathDic, e => e.Key == "only.lo");
    }

    [Fact]
    public void A_path_outside_the_data_and_content_folders_is_never_handed_out()
    {
        var paths = new ResourcePath();
        paths.AddPath("planted.lo", "/etc/passwd");
        // This one begins with the data folder but climbs out through "..", so comparing the start
        // of the raw text would not be enough.
        paths.AddDefault("climbing.lo", Util.DataPath + "../../escape.lo");
        // Written straight into the dictionary, past the Add methods, so Get itself has to refuse
        // it.
        paths.pathDic["direct.lo"] = new ResourcePath.PathVo { path = "/tmp/bundle.lo" };

        Assert.Equal(["", "", ""], new[] { "planted.lo", "climbing.lo", "direct.lo" }.Select(paths.Get));
    }
}

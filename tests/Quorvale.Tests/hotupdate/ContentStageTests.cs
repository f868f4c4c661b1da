namespace Quorvale.Tests.HotUpdate;

/// <summary>The version switch cut off half-way, as a killed run leaves it, and finished by the next start.</summary>
public sealed class ContentStageTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "qv-stage-" + Guid.NewGuid().ToString("N")) + "/";

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void A_switch_killed_after_some_moves_is_finished_at_the_next_start_and_names_that_leave_the_folder_are_passed_over()
    {
        var stage = new ContentStage(data);
        Directory.CreateDirectory(data + "lua");
        File.WriteAllText(data + "lua/a.lo", "old a");
        File.WriteAllText(data + "files.txt", "old manifest");
        Directory.CreateDirectory(stage.Folder + "lua");
        File.WriteAllText(stage.PathOf("lua/b.lo"), "new b");
        File.WriteAllText(stage.PathOf("files.txt"), "new manifest");
        File.WriteAllText(Path.Combine(data, "..", "outside.txt"), "not ours");

        // "lua/a.lo" was moved before the kill (its staged copy is gone, the new one in place); the rest was not.
        File.WriteAllText(data + "lua/a.lo", "new a");
        File.WriteAllText(stage.Folder + "switch.journal", "lua/a.lo\nlua/b.lo\n../outside.txt\nfiles.txt\n");

        Assert.Equal(2, new ContentStage(data).FinishInterruptedSwitch());

        Assert.Equal("new a", File.ReadAllText(data + "lua/a.lo"));
        Assert.Equal("new b", File.ReadAllText(data + "lua/b.lo"));
        Assert.Equal("new manifest", File.ReadAllText(data + "files.txt"));
        Assert.Equal("not ours", File.ReadAllText(Path.Combine(data, "..", "outside.txt")));
        Assert.False(File.Exists(stage.Folder + "switch.journal"));
        Assert.Equal(0, stage.FinishInterruptedSwitch());
        File.Delete(Path.Combine(data, "..", "outside.txt"));
    }
}

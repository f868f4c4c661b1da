namespace Quorvale.Desktop.Tests;

/// <summary>Content scrambled with another key than the program's: the update stops on its own screen and says why.</summary>
public sealed class ScrambleKeyTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-key-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("false", ScrambleKeyCheck.PlayerTip)]
    [InlineData("true", "Quorvale:StreamEncryptionKey must equal the content project's \"encryptKey\"")]
    public void A_wrong_key_stops_the_update_with_a_tip_naming_the_cause_instead_of_success(string developer, string tip)
    {
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(3),
            "--headless", "--accept-updates", "--data-dir", Path.Combine(folder, "data"), "--Quorvale:StreamEncryptionKey=0x12345678",
            "--Window:DeveloperOverlay=" + developer, "--until", "Update screen tip:", "--timeout", "120");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var shown = result.Output.Split('\n').Single(l => l.Contains("Update screen tip:", StringComparison.Ordinal));
        Assert.Contains(tip, shown);
        Assert.DoesNotContain("Download successful!", result.Output);
        Assert.DoesNotContain(UpdatePanel.HandOverLine, result.Output);
        Assert.DoesNotContain("Error overlay shown", result.Output);
    }
}

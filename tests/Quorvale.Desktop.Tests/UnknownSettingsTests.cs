namespace Quorvale.Desktop.Tests;

/// <summary>Misspelt settings, from the environment and the command line: one warning each, naming the nearest known key.</summary>
public sealed class UnknownSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("qv-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Each_unknown_key_of_the_program_s_sections_gets_one_warning_with_the_nearest_known_key()
    {
        var result = DesktopProcess.Run(
            TimeSpan.FromMinutes(2),
            environment => environment["QUORVALE_Engine__Devize__Platform"] = "Android",
            "--headless", "--data-dir", Path.Combine(folder, "data"), "--frames", "3",
            "--Quorvale:ContentHst=http://127.0.0.1:1", "--Window:Widht=800", "--Engine:Device:Platfrom=Android",
            "--Lua:Machin=luajit", "--Device:Stor=GooglePlay", "--Device:Store=GooglePlay", "--Window:Height=720");

        Assert.True(result.ExitCode == 0, result.Output + result.Errors);
        var warnings = result.Output.Split('\n').Where(l => l.StartsWith("[warn] Unknown setting", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(
            [
                "[warn] Unknown setting 'Device:Stor': nothing reads it; the nearest known key is 'Device:Store'.",
                "[warn] Unknown setting 'Engine:Device:Platfrom': nothing reads it; the nearest known key is 'Engine:Device:Platform'.",
                "[warn] Unknown setting 'Engine:Devize': nothing reads it; the nearest known key is 'Engine:Device'.",
                "[warn] Unknown setting 'Lua:Machin': nothing reads it; the nearest known key is 'Lua:Machine'.",
                "[warn] Unknown setting 'Quorvale:ContentHst': nothing reads it; the nearest known key is 'Quorvale:ContentHost'.",
                "[warn] Unknown setting 'Window:Widht': nothing reads it; the nearest known key is 'Window:Width'.",
            ],
            warnings);
    }
}

/*
 * Publishes the program in forms this test run does not otherwise cover and checks the resulting
 * folders. Both tests share one fixture through the collection, which keeps them from running in
 * parallel and supplies the publish and scratch folders. The macOS output is only inspected for
 * files, while the studio output is also started.
 */
namespace Quorvale.Desktop.Tests.Publishing;

/// <summary>The published forms that cannot run here: macOS programs, and what a studio ships without the samples.</summary>
[Collection(PublishedProgramsCollection.Name)]
public sealed class OtherPublishTests(PublishedPrograms programs)
{
    [Theory]
    [InlineData("osx-arm64")]
    [InlineData("osx-x64")]
    public void A_macos_program_carries_its_launcher_the_bundled_lua_machine_and_the_window_library(string platform)
    {
        // The platform names the output folder as well as the runtime, so the two rows do not
        // publish over each other.
        var program = programs.Publish(platform, "-r", platform, "--self-contained");

        foreach (var file in (string[])["Quorvale.Desktop", "liblua54.dylib", "libraylib.dylib", "libcoreclr.dylib", "Resources/LoadPrefabs/UpdatePanel.json"])
        {
            Assert.True(File.Exists(Path.Combine(program, file)), $"{platform}: {file} is missing");
        }
    }

    [Fact]
    public void A_studio_program_built_without_the_samples_holds_the_shell_alone_and_starts()
    {
        var studioSource = programs.Scratch("studio-source");
        var sample = Path.Combine(AppContext.BaseDirectory, "samples", "hall");
        foreach (var folder in (string[])["bundles/loadprefabs", "lua"])
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(sample, folder), "*", SearchOption.AllDirectories))
            {
                // The path below each folder is kept: a file at lua/a/b in the sample lands at
                // lua/a/b in the studio source.
                var target = Path.Combine(studioSource, folder, Path.GetRelativePath(Path.Combine(sample, folder), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        // The scratch path is absolute, which matters because dotnet runs with the copied
        // repository as its working directory.
        var program = programs.Publish("studio", "-p:QuorvaleSamples=false", "-p:QuorvaleContentSource=" + studioSource);

        // Paths are made relative to the program folder, so the StartsWith checks below look at
        // top-level names, while the Contains check finds its text at any depth.
        var files = Directory.EnumerateFiles(program, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(program, f)).ToList();
        Assert.DoesNotContain(files, f => f.StartsWith("samples", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f.Contains("gameserver", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(files, f => f.StartsWith("Quorvale.Content", StringComparison.Ordinal) || f.StartsWith("AWSSDK", StringComparison.Ordinal));
        Assert.Contains(Path.Combine("Resources", "LoadPrefabs", "UpdatePanel.json"), files);

        // With no content server of its own it shows the update screen and tries the configured address.
        var data = programs.Scratch("studio-data");
        // The frame count ends the run, so exit code 0 does not depend on reaching the content
        // address.
        var run = DesktopProcess.RunPublished(
            program,
            TimeSpan.FromMinutes(2),
            "--headless", "--fast", "--frames", "30", "--data-dir", data,
            "--Quorvale:ContentHost=http://127.0.0.1:9");
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.DoesNotContain("Serving the content of", run.Output);
    }
}

using System.Diagnostics;

namespace Quorvale.Desktop.Tests.Publishing;

/// <summary>
/// Publishes the desktop program the way a studio does, from a copy of the repository's sources, so that the
/// publishes (other platforms, other build properties) never touch the build the other tests run.
/// </summary>
public sealed class PublishedPrograms : IDisposable
{
    private static readonly string[] CopiedFolders = ["src", "samples"];
    private static readonly string[] CopiedFiles = ["Directory.Build.props", "Directory.Packages.props", ".editorconfig"];

    private readonly string root = Directory.CreateTempSubdirectory("qv-publish-").FullName;
    private readonly Lazy<string> sources;

    public PublishedPrograms() => sources = new(CopySources);

    /// <summary>A scratch folder that goes with the fixture.</summary>
    public string Scratch(string name) => Directory.CreateDirectory(Path.Combine(root, "scratch", name)).FullName;

    /// <summary>Publishes the program with the given arguments into a folder of its own and gives that folder.</summary>
    public string Publish(string name, params string[] arguments)
    {
        var output = Path.Combine(root, "out", name);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = sources.Value,
        };
        foreach (var argument in (string[])["publish", "src/Quorvale.Desktop", "-c", "Release", "-o", output, .. arguments])
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info)!;
        var log = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet publish {string.Join(' ', arguments)} took over 10 minutes: {log.Result}");
        }

        Assert.True(process.ExitCode == 0, $"dotnet publish {string.Join(' ', arguments)} failed: {log.Result}{errors.Result}");
        return output;
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string CopySources()
    {
        var repository = RepositoryRoot();
        var copy = Path.Combine(root, "repo");
        foreach (var folder in CopiedFolders)
        {
            CopyTree(Path.Combine(repository, folder), Path.Combine(copy, folder));
        }

        foreach (var file in CopiedFiles)
        {
            File.Copy(Path.Combine(repository, file), Path.Combine(copy, file));
        }

        return copy;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Quorvale.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new InvalidOperationException($"No Quorvale.slnx above {AppContext.BaseDirectory}: the tests run from the repository's build output.");
    }
}

/// <summary>The tests that publish the program, one at a time: each publish builds the whole program.</summary>
[CollectionDefinition(Name)]
public sealed class PublishedProgramsCollection : ICollectionFixture<PublishedPrograms>
{
    public const string Name = "Published programs";
}

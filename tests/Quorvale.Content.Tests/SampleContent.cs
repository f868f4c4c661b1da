/*
 * Gives the other tests the sample source, private copies of it and a way to run the content tool
 * inside the test process. Paths are derived from the repository root, found by searching upwards
 * from the test binaries.
 */
using Quorvale.ContentTool;

namespace Quorvale.Content.Tests;

/// <summary>Finds the sample content source and copies it where a test may change it.</summary>
internal static class SampleContent
{
    public static string RepositoryRoot
    {
        get
        {
            // Climbs one parent at a time until a folder holds Quorvale.slnx; Parent is null above
            // the drive root, which ends the loop and leads to the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("the repository root (holding Quorvale.slnx) is not above the test folder.");
        }
    }

    public static string Hall => Path.Combine(RepositoryRoot, "samples", "hall");

    public static string CopyTo(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(Hall, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(Hall, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy does not overwrite, so the destination must not already contain these files.
            File.Copy(file, target);
        }

        return folder;
    }

    /// <summary>Runs the tool's command line and returns its exit code with what it wrote.</summary>
    public static (int Code, string Output, string Error) Tool(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Runs in this process with string writers, so both streams can be checked as text; static
        // state set by a test is shared with the tool.
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}

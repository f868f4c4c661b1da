namespace Quorvale.Desktop.Tests;

/// <summary>Private copies of the sample hall's source, for tests that change it or serve it from a folder of their own.</summary>
internal static class SampleCopy
{
    /// <summary>Copies the sample source to <c>FOLDER/source</c> and gives that path.</summary>
    public static string Into(string folder)
    {
        var source = Path.Combine(folder, "source");
        foreach (var file in Directory.EnumerateFiles(EmbeddedDefault.SampleSource, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(EmbeddedDefault.SampleSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return source;
    }
}

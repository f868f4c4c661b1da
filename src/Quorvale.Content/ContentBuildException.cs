namespace Quorvale.Content;

/// <summary>A content source the tool refuses to build; the message names the file and what is wrong with it.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException(string file, string problem, Exception? inner = null)
        : base($"{file}: {problem}", inner)
    {
        File = file;
        Problem = problem;
    }

    /// <summary>The source file at fault, relative to the source folder.</summary>
    public string File { get; }

    public string Problem { get; }
}

namespace Quorvale.Content.Build;

/// <summary>One script package: a folder of scripts published as lua/NAME.lo.</summary>
public sealed record ScriptPackage(string SourceFolder, string PublishPath, IReadOnlyList<string> Files);

using Quorvale.Content.Project;

namespace Quorvale.Content.Build;

/// <summary>One bundle of the source: its folder, where it is published below the content base, and its files.</summary>
public sealed record BundleSource(string SourceFolder, string PublishPath, IReadOnlyList<string> Files, SubGame? Game)
{
    /// <summary>The registry name clients key it by ("lobby.lo").</summary>
    public string RegistryName => Path.GetFileName(PublishPath);

    /// <summary>The name the bundle manifest lists it by: the folder holding the file, "/", the registry name (just the registry name at the content root).</summary>
    public string ManifestName
    {
        get
        {
            var parts = PublishPath.Split('/');
            return parts.Length == 1 ? PublishPath : parts[^2] + "/" + parts[^1];
        }
    }
}

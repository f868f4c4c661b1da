using Quorvale.Content.Publish;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Build;

/// <summary>What a build published.</summary>
/// <param name="Patches">The patches from earlier versions, listed in "patches.txt" beside "files.txt".</param>
/// <param name="Warnings">What the build found doubtful but published anyway (script names this content lacks).</param>
public sealed record BuildResult(string OutputFolder, string ContentFolder, string ConfigFile, IReadOnlyList<FileManifest.Line> Files, IReadOnlyList<string> Warnings, IReadOnlyList<PatchEntry> Patches);

/*
 * Build works in three stages: it applies the options to the project that ContentSource read, has
 * the checker find the direct dependencies and makes the bundle manifest from them, and then
 * writes the files. Publish writes the bundles and script packages and notes in one shared set
 * which paths were scrambled; PatchBuilder receives that set later. The order of writing matters,
 * because each file list describes what is on disk at that moment: bundles, then PublishGame for
 * the sub-games, then the main list, then patches, then the version configuration. MoveIntoPlace
 * comes last.
 */
using System.Text;
using Quorvale.Content.Project;
using Quorvale.Content.Publish;
using Quorvale.Content.Signing;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Build;

/// <summary>Turns a content source folder into exactly what a content server publishes.</summary>
/// <remarks>
/// Output below the folder: the version configuration at the project's config path, and under the content path
/// "files.txt", the bundles (scrambled when the project says so), "abundleinfo", the script packages under "lua/",
/// and per sub-game its manifest GAME.txt beside "files.txt" and its folder game/ with its bundles, bundle list
/// and bundle manifest. Everything is written to a temporary folder first and moved into place at the end, so a
/// failed build leaves the previous output as it was.
/// </remarks>
public static class ContentBuilder
{
    /// <exception cref="ContentBuildException">The source is wrong; nothing in <paramref name="outputFolder"/> has changed.</exception>
    public static BuildResult Build(string sourceFolder, string outputFolder, BuildOptions? options = null, IProgress<BuildStep>? progress = null)
    {
        options ??= new BuildOptions();
        // The pattern matches only a key that is present and cannot sign; a null key passes and
        // the build is simply unsigned.
        if (options.SigningKey is { CanSign: false } publicOnly)
        {
            throw new ContentBuildException("--sign-key", $"the key file of key id {publicOnly.Id} holds only the public key; sign with the private key file keygen wrote.");
        }

        var source = ContentSource.Read(sourceFolder);
        var project = source.Project;
        if (options.BaseUrls is { Count: > 3 })
        {
            throw new ContentBuildException("--base-url", "give one to three content base addresses.");
        }

        // Null and an empty list both keep the project's own addresses; one to three addresses
        // replace the whole list, and four or more were refused above.
        if (options.BaseUrls is { Count: > 0 } urls)
        {
            project.BaseUrls = urls.ToList();
        }

        // The pattern tests whether a value was given, not whether it is true, so an override of
        // false turns scrambling off in a project that has it on.
        if (options.EncryptAssetBundles is { } encrypt)
        {
            project.EncryptAssetBundles = encrypt;
        }

        if (options.ContentVersion is { } version)
        {
            project.ContentVersion = version;
        }

        if (options.PatchVersions < 1)
        {
            throw new ContentBuildException("--patch-versions", "keep patches from at least one earlier version.");
        }

        // Read before anything is written: the earlier version may be the very folder this build replaces.
        var previous = PreviousVersion.Find(options.PreviousVersions).Where(v => v.ContentVersion != project.ContentVersion).ToList();
        // The key and the configuration come after the overrides, so they are made from the values
        // this build really uses, and before any folder is created.
        var key = project.Key(ContentProject.FileName);
        var config = VersionConfig.Write(project);
        var checker = new ContentChecker(source);
        progress?.Report(new BuildStep("check", 0, 1));
        var direct = checker.Check();
        var warnings = checker.CheckScripts();
        BundleManifest main;
        try
        {
            // A FormatException from building the manifest is turned into a ContentBuildException
            // on the project file, so callers meet it as the documented kind of failure.
            main = BundleManifest.FromDirect(direct);
        }
        catch (FormatException ex)
        {
            throw new ContentBuildException(ContentProject.FileName, ex.Message, ex);
        }

        progress?.Report(new BuildStep("check", 1, 1));

        var output = Path.GetFullPath(outputFolder);
        // Without the trim, "/srv/out/" would give "/srv/out" as its own parent and the staging
        // folder would land inside the output; trimmed, the parent is "/srv".
        var parent = Path.GetDirectoryName(output.TrimEnd(Path.DirectorySeparatorChar)) ?? ".";
        CreateOutputFolder(parent, output);
        // Staging shares the output's parent so that the final Directory.Move is a rename on one
        // volume, which Directory.Move needs. The GUID keeps two builds from using the same
        // folder.
        var staging = Path.Combine(parent, $".{Path.GetFileName(output)}.building-{Guid.NewGuid():N}");
        try
        {
            var content = Path.Combine(staging, project.ContentPath);
            CreateOutputFolder(content, output);
            // One counter runs through both loops: with 4 bundles and 2 script packages the
            // bundles report 1 to 4 of 6 and the packages 5 and 6 of 6.
            var total = source.Bundles.Count + source.Scripts.Count;
            var done = 0;
            var scrambled = new HashSet<string>(StringComparer.Ordinal);
            foreach (var bundle in source.Bundles)
            {
                var writer = new BundleWriter(bundle.RegistryName);
                foreach (var file in bundle.Files)
                {
                    writer.Add(file, checker.ReadFile(file));
                }

                Publish(content, bundle.PublishPath, writer.ToBytes(), project.EncryptAssetBundles, key, scrambled);
                progress?.Report(new BuildStep("bundles", ++done, total));
            }

            foreach (var package in source.Scripts)
            {
                var writer = new BundleWriter(Path.GetFileName(package.PublishPath));
                foreach (var file in package.Files)
                {
                    // Scripts are stored by bare file name plus ".bytes", so lua/Logic/Main.lua
                    // becomes "Main.lua.bytes", whereas the bundles above keep the path from the
                    // source folder.
                    writer.Add(Path.GetFileName(file) + ".bytes", checker.ReadFile(file));
                }

                Publish(content, package.PublishPath, writer.ToBytes(), project.EncryptAssetBundles, key, scrambled);
                progress?.Report(new BuildStep("bundles", ++done, total));
            }

            // The main manifest is passed false for scrambling, so it stays plain whatever the
            // project says and does not enter the scrambled set.
            Publish(content, BundleManifest.MainBundleName, new BundleWriter(BundleManifest.MainBundleName).AddManifest(main).ToBytes(), false, key, scrambled);

            // This must run before the main list is made, since it writes the GAME.txt files that
            // the list has to include.
            foreach (var game in project.Games)
            {
                PublishGame(content, game, source.Bundles.Where(b => b.Game == game).ToList(), main, project.ContentVersion, options.SigningKey);
            }

            var gameFolders = project.Games.Select(g => g.Folder).ToList();
            // Files inside sub-game folders are left out because each game's own list covers them.
            // With a game folder "slots/", "slots/reels.lo" is dropped but "slots.txt" at the
            // content root stays.
            var lines = FileManifest.Describe(content, n => n != FileManifest.MainName && !gameFolders.Any(f => n.StartsWith(f, StringComparison.Ordinal)));
            WriteSigned(Path.Combine(content, FileManifest.MainName), FileManifest.Write(lines, project.ContentVersion), options.SigningKey);
            IReadOnlyList<PatchEntry> patches = [];
            // The list is empty when no earlier version was given and also when each one found has
            // this build's content version. Patches are written after the main list was described,
            // so that list does not name them.
            if (previous.Count > 0)
            {
                progress?.Report(new BuildStep("patches", 0, 1));
                patches = PatchBuilder.Write(content, previous, options.PatchVersions, scrambled, key, options.SigningKey);
                progress?.Report(new BuildStep("patches", 1, 1));
            }

            var configFile = Path.Combine(staging, project.ConfigPath);
            Directory.CreateDirectory(Path.GetDirectoryName(configFile)!);
            WriteSigned(configFile, config, options.SigningKey);
            progress?.Report(new BuildStep("publish", 1, 1));

            MoveIntoPlace(staging, output);
            // The staging folder has been renamed by now, so the paths returned are built from the
            // output folder.
            return new BuildResult(output, Path.Combine(output, project.ContentPath), Path.Combine(output, project.ConfigPath), lines, warnings, patches);
        }
        finally
        {
            // After a successful move the staging folder no longer exists and nothing happens
            // here; after a failure this removes the half-written build.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, true);
            }
        }
    }

    private static void PublishGame(string content, SubGame game, List<BundleSource> bundles, BundleManifest main, int contentVersion, SigningKey? key)
    {
        var folder = Path.Combine(content, game.Folder);
        Directory.CreateDirectory(folder);
        // Dependencies first, so a client that opens the list in order has each bundle's own bundles open before it.
        var ordered = new List<BundleSource>();
        // Adds a bundle after the bundles it depends on: if "shop" needs "ui", the order is ui,
        // shop, even when shop is visited first. The recursion relies on the dependencies having
        // no cycle, because a bundle joins the list only once its dependencies are done.
        void Visit(BundleSource b)
        {
            if (ordered.Contains(b))
            {
                return;
            }

            foreach (var dep in main.GetDirectDependencies(b.ManifestName))
            {
                // Dependencies outside this sub-game find no match and are skipped; the list names
                // only the game's own bundles.
                if (bundles.FirstOrDefault(o => string.Equals(o.ManifestName, dep, StringComparison.OrdinalIgnoreCase)) is { } own)
                {
                    Visit(own);
                }
            }

            ordered.Add(b);
        }

        bundles.ForEach(Visit);
        var list = new StringBuilder();
        foreach (var bundle in ordered)
        {
            list.Append(bundle.RegistryName).Append('\n');
        }

        File.WriteAllText(Path.Combine(folder, game.BundleListName), list.ToString(), new UTF8Encoding(false));
        // Entries are limited to this game's bundles, but their dependency lists are taken whole
        // from the main manifest, so they can name bundles that lie outside the game.
        var own = new BundleManifest(bundles.Select(b => (b.ManifestName, (IReadOnlyList<string>)main.GetDirectDependencies(b.ManifestName), (IReadOnlyList<string>)main.GetAllDependencies(b.ManifestName))));
        File.WriteAllBytes(Path.Combine(folder, game.ManifestBundleName), new BundleWriter(game.ManifestBundleName).AddManifest(own).ToBytes());
        // The bundle list and the manifest are already in the folder, so they are described too.
        // GAME.txt goes into the content root, outside the described folder, and so does not list
        // itself.
        var lines = FileManifest.Describe(folder, _ => true);
        // Its signature is written beside it before "files.txt" is described, so the main download carries both.
        WriteSigned(Path.Combine(content, game.Name + ".txt"), FileManifest.Write(lines, contentVersion), key);
    }

    private static void WriteSigned(string path, byte[] bytes, SigningKey? key)
    {
        // The file has to be on disk first, because the signer is given its path and not the
        // bytes.
        File.WriteAllBytes(path, bytes);
        if (key is not null)
        {
            ContentSigner.SignFile(path, key);
        }
    }

    /// <summary>
    /// The folder created and the folder named in the error differ: callers pass a parent or
    /// staging path, but the message names the output the user asked for.
    /// </summary>
    private static void CreateOutputFolder(string folder, string output)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the output folder {output} (the build works beside it first): {ex.Message}", ex);
        }
    }

    private static void Publish(string content, string relative, byte[] bytes, bool scramble, uint key, ISet<string> scrambled)
    {
        if (scramble)
        {
            // Scrambling changes the array in place, so the write below stores the scrambled
            // bytes. The path is noted with forward slashes so that the set's ordinal lookups do
            // not depend on the system's separator.
            ContentScrambler.Scramble(bytes, key);
            scrambled.Add(relative.Replace('\\', '/'));
        }

        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Swaps the finished build in; the old output is only removed once the new one is in its place.</summary>
    private static void MoveIntoPlace(string staging, string output)
    {
        string? old = null;
        if (Directory.Exists(output))
        {
            // The trim makes the suffix part of the folder's name: "/srv/out/" becomes
            // "/srv/out.replaced-…" and not a path inside the folder being moved.
            old = output.TrimEnd(Path.DirectorySeparatorChar) + $".replaced-{Guid.NewGuid():N}";
            Directory.Move(output, old);
        }

        try
        {
            Directory.Move(staging, output);
        }
        catch
        {
            // The new build could not be moved in, so the previous output gets its name back
            // before the error goes on to the caller.
            if (old is not null)
            {
                Directory.Move(old, output);
            }

            throw;
        }

        if (old is not null)
        {
            Directory.Delete(old, true);
        }
    }
}

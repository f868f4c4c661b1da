/*
 * Read walks bundles/, games/ and lua/ below one folder and turns the layout into bundle and
 * script package records, without opening the asset files themselves. CollectBundles and
 * CollectScripts recurse through the folders and append to lists that Read owns. Read then checks
 * the combined result: sub-games without bundles, names that cannot be stored everywhere, and
 * names that clash. The first problem found ends the read with a ContentBuildException, so an
 * instance exists only for a layout that passed these checks.
 */
using Quorvale.Content.Project;
using Quorvale.Engine.Content;

namespace Quorvale.Content.Build;

/// <summary>The bundles and script packages a content source folder holds, found by its layout.</summary>
/// <remarks>
/// bundles/NAME/ holds the files of the bundle NAME.lo at the content root; bundles/FOLDER/NAME/ those of FOLDER/NAME.lo.
/// games/GAME/NAME/ holds a bundle of the sub-game GAME, published as game/NAME.lo in the sub-game's folder.
/// lua/ holds the scripts: the files directly in it make lua/lua.lo, those of lua/Logic/UI make lua/logic_ui.lo.
/// </remarks>
public sealed class ContentSource
{
    private ContentSource(string folder, ContentProject project, List<BundleSource> bundles, List<ScriptPackage> scripts)
    {
        Folder = folder;
        Project = project;
        Bundles = bundles;
        Scripts = scripts;
    }

    /// <summary>
    /// Kept as the caller gave it; the source paths in the bundles and packages are relative to it.
    /// </summary>
    public string Folder { get; }

    public ContentProject Project { get; }

    /// <summary>
    /// Bundles under bundles/ come first, then those of each sub-game, with folders taken in
    /// ordinal order.
    /// </summary>
    public IReadOnlyList<BundleSource> Bundles { get; }

    public IReadOnlyList<ScriptPackage> Scripts { get; }

    /// <exception cref="ContentBuildException">The project file or the layout is wrong.</exception>
    public static ContentSource Read(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentBuildException(folder, "the content source folder does not exist.");
        }

        var project = ContentProject.Load(folder);
        var bundles = new List<BundleSource>();
        var bundleRoot = Path.Combine(folder, "bundles");
        // A missing bundles/ folder is allowed and adds nothing; the same holds for games/ and
        // lua/, although a sub-game listed in the project still needs its folder.
        if (Directory.Exists(bundleRoot))
        {
            CollectBundles(folder, bundleRoot, bundleRoot, null, bundles);
        }

        var gamesRoot = Path.Combine(folder, "games");
        if (Directory.Exists(gamesRoot))
        {
            // The loop body only throws, so the first stray file ends the read and an empty
            // enumeration passes.
            foreach (var file in Directory.EnumerateFiles(gamesRoot))
            {
                throw new ContentBuildException(Relative(folder, file), "games/ holds only one folder per sub-game.");
            }

            // File systems list folders in differing orders; sorting by ordinal gives the same
            // bundle order for the same source on each machine.
            foreach (var gameDir in Directory.EnumerateDirectories(gamesRoot).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(gameDir);
                // Case is ignored, so a folder "Slots" belongs to a game listed as "slots".
                var game = project.Games.FirstOrDefault(g => string.Equals(g.Name, name, StringComparison.OrdinalIgnoreCase))
                    ?? throw new ContentBuildException(Relative(folder, gameDir), $"'{name}' is not listed under \"games\" in {ContentProject.FileName}.");
                foreach (var file in Directory.EnumerateFiles(gameDir))
                {
                    throw new ContentBuildException(Relative(folder, file), "a sub-game folder holds bundle folders, not files.");
                }

                // Comparing the count before and after shows whether the walk added anything; a
                // game folder holding only empty folders leaves it unchanged and is refused.
                var before = bundles.Count;
                CollectBundles(folder, gameDir, gameDir, game, bundles);
                if (bundles.Count == before)
                {
                    throw new ContentBuildException(Relative(folder, gameDir), $"the sub-game '{name}' has no bundle: add a folder of assets such as {Relative(folder, gameDir)}/{name.ToLowerInvariant()}/.");
                }
            }
        }

        // The loop above refuses folders that the project does not list; this one refuses the
        // reverse, a listed game for which no bundle was collected.
        foreach (var game in project.Games.Where(g => !bundles.Any(b => b.Game == g)))
        {
            throw new ContentBuildException(ContentProject.FileName, $"the sub-game '{game.Name}' is listed under \"games\" but has no folder games/{game.Name}/ with a bundle in it.");
        }

        var scripts = new List<ScriptPackage>();
        var luaRoot = Path.Combine(folder, "lua");
        if (Directory.Exists(luaRoot))
        {
            CollectScripts(folder, luaRoot, luaRoot, scripts);
        }

        foreach (var (publishPath, sourceFolder) in bundles.Select(b => (b.PublishPath, b.SourceFolder)).Concat(scripts.Select(s => (s.PublishPath, s.SourceFolder))))
        {
            if (PortableNames.Problem(publishPath) is { } problem)
            {
                throw new ContentBuildException(sourceFolder, $"its published name '{publishPath}' cannot be stored on every player's system: {problem}; rename the folder.");
            }
        }

        // Only the last part of the path counts, ignoring case: bundles/a/icons and
        // bundles/b/icons publish different paths but share "icons.lo". Script packages take part
        // as well, so bundles/lua clashes with the scripts directly in lua/, and lua/Logic/UI with
        // lua/Logic_UI.
        var clash = bundles.Select(b => (Short: b.RegistryName, Source: b.SourceFolder))
            .Concat(scripts.Select(s => (Short: Path.GetFileName(s.PublishPath), Source: s.SourceFolder)))
            .GroupBy(x => x.Short, StringComparer.OrdinalIgnoreCase)
            .FirstOrDefault(g => g.Count() > 1);
        if (clash is not null)
        {
            // Groups keep the order of their input, so the error is placed on the later source and
            // its text names the earlier one. Bundles precede scripts, so a script package is
            // blamed before a bundle.
            throw new ContentBuildException(clash.ElementAt(1).Source, $"its published name '{clash.Key}' is also that of {clash.First().Source}; clients find files by that name, so it must be unique.");
        }

        return new ContentSource(folder, project, bundles, scripts);
    }

    /// <summary>
    /// Forward slashes keep stored paths and messages alike on every system. For the root itself
    /// the result is ".", which CollectScripts relies on.
    /// </summary>
    internal static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// A folder with files becomes one bundle and ends the descent; a folder without files is only
    /// a step on the way, at any depth, and an empty one yields nothing. The root stays fixed
    /// through the recursion because published names are relative to it, while source paths are
    /// relative to the source folder.
    /// </summary>
    private static void CollectBundles(string source, string root, string dir, SubGame? game, List<BundleSource> into)
    {
        var files = Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).ToList();
        var dirs = Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal).ToList();
        if (dir != root && files.Count > 0)
        {
            if (dirs.Count > 0)
            {
                throw new ContentBuildException(Relative(source, dirs[0]), "a bundle folder holds asset files only; move the folder beside it.");
            }

            var relative = Relative(root, dir).ToLowerInvariant();
            // For games/Slots/Reels the root is games/Slots, so the relative part is "reels" and
            // the game's folder is put in front. Only the published name is lower-cased; the
            // source paths keep their case so the files can still be found.
            var publish = (game?.Folder ?? "") + relative + Quorvale.Engine.Content.BundleNames.Extension;
            into.Add(new BundleSource(Relative(source, dir), publish, files.Select(f => Relative(source, f)).ToList(), game));
            return;
        }

        // Files directly in a sub-game's folder were already refused by Read, so only bundles/
        // itself is left to check here.
        if (dir == root && files.Count > 0 && game is null)
        {
            throw new ContentBuildException(Relative(source, files[0]), "bundles/ holds bundle folders, not files.");
        }

        foreach (var d in dirs)
        {
            CollectBundles(source, root, d, game, into);
        }
    }

    /// <summary>
    /// Unlike a bundle folder, a script folder may hold both files and subfolders: it makes a
    /// package of its own scripts and the walk goes on below it.
    /// </summary>
    private static void CollectScripts(string source, string root, string dir, List<ScriptPackage> into)
    {
        var files = Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal).ToList();
        var wrong = files.FirstOrDefault(f => !f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase));
        if (wrong is not null)
        {
            throw new ContentBuildException(Relative(source, wrong), "only .lua scripts go into script packages.");
        }

        // A folder with no scripts of its own makes no package, but its subfolders are still
        // visited.
        if (files.Count > 0)
        {
            var relative = Relative(root, dir);
            // Nested folders are flattened into one name, so each package is published directly
            // under lua/ however deep its source lies.
            var name = relative == "." ? "lua" : relative.ToLowerInvariant().Replace('/', '_');
            into.Add(new ScriptPackage(Relative(source, dir), "lua/" + name + Quorvale.Engine.Content.BundleNames.Extension, files.Select(f => Relative(source, f)).ToList()));
        }

        foreach (var d in Directory.EnumerateDirectories(dir).Order(StringComparer.Ordinal))
        {
            CollectScripts(source, root, d, into);
        }
    }
}

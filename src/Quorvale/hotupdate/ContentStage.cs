using Quorvale.Engine;
using Quorvale.Engine.Content;
using Quorvale.Engine.Storage;

namespace Quorvale;

/// <summary>
/// Where the files of a content version wait until all of them have arrived and been checked, then are switched in
/// together: a hidden folder of the data folder, mirroring its layout. Until the switch the kept files, the kept
/// manifest among them, stay exactly as they were, so a server that goes back to the old version finds them intact.
/// </summary>
/// <remarks>
/// The switch first writes, durably, the list of names it moves (a journal), then renames each staged file over its
/// target; a run killed half-way is finished by the next start before anything reads the content, so the switch is
/// all or nothing. Renames inside one folder tree are atomic, and nothing is copied.
/// </remarks>
public sealed class ContentStage
{
    public const string FolderName = ".staging";

    private const string JournalName = "switch.journal";

    public ContentStage(string dataPath)
    {
        DataPath = dataPath;
        Folder = dataPath + FolderName + "/";
    }

    public string DataPath { get; }

    public string Folder { get; }

    private string Journal => Folder + JournalName;

    /// <summary>The staged place of a content name (sub-folder and name).</summary>
    public string PathOf(string name) => Folder + name;

    /// <summary>
    /// Moves the named staged files over their targets, in order (call off the main thread). A name whose staged
    /// file is gone was moved already by an interrupted switch.
    /// </summary>
    public void Switch(IReadOnlyList<string> names)
    {
        AtomicFile.WriteAllText(Journal, string.Join('\n', names));
        Replay();
    }

    /// <summary>Finishes a switch a killed run had begun; how many files it moved.</summary>
    public int FinishInterruptedSwitch() => File.Exists(Journal) ? Replay() : 0;

    /// <summary>Removes what is staged, when no switch is under way: files of a version that never became current.</summary>
    public void Clear()
    {
        if (!Directory.Exists(Folder) || File.Exists(Journal))
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Cannot remove the staged files in {Folder}: {ex.Message}");
        }
    }

    private int Replay()
    {
        var moved = 0;
        foreach (var name in File.ReadAllText(Journal).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (ContentPaths.UnsafeReason(name) is { } reason)
            {
                EngineLog.Error($"The version switch passes over \"{name}\": the name {reason}");
                continue;
            }

            var staged = PathOf(name);
            if (File.Exists(staged))
            {
                var target = DataPath + name;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(staged, target, overwrite: true);
                moved++;
            }
        }

        File.Delete(Journal);
        return moved;
    }
}

using System.Runtime;

namespace Quorvale.Desktop;

/// <summary>
/// Records which methods a start compiles, so the next start compiles them on spare cores ahead of the main thread
/// instead of one by one as it reaches them.
/// </summary>
/// <remarks>
/// Started before the command line is read, so the profile cannot live in a data folder the command line names: it
/// sits under the user's local application data. It is only a hint to the runtime; a profile that cannot be written
/// or no longer matches the program costs the start nothing.
/// </remarks>
internal static class StartupProfile
{
    private const string FileName = "desktop-start.jitprofile";

    public static void Start()
    {
        try
        {
            var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quorvale", "start-profile");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a profile the start compiles as it goes, as it would on the very first run.
        }
    }
}

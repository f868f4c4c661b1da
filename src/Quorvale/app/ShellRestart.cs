using Quorvale.Engine;
using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Starts the shell again from its first scene, as a fresh start would: the update screen checks the content, then the game's scripts run anew.</summary>
/// <remarks>
/// The old scene goes first, in one frame, so every manager releases what it holds (the Lua machine, the server
/// channel) before the new ones are made in the next; the content already downloaded is kept, so the second start
/// is quick.
/// </remarks>
public sealed class ShellRestart : Component
{
    private bool cleared;

    /// <summary>Called once the new first scene exists (to add what the program adds beside it).</summary>
    public Action? Started { get; set; }

    /// <summary>Asks for a restart; it happens over the next two frames.</summary>
    public static void Request(Action? started = null)
    {
        var host = new SceneObject(nameof(ShellRestart));
        host.KeepAcrossSceneChanges();
        host.AddComponent<ShellRestart>().Started = started;
    }

    protected override void OnFrame()
    {
        if (!cleared)
        {
            cleared = true;
            foreach (var root in World.Roots.ToArray())
            {
                if (root != SceneObject)
                {
                    SceneObject.Destroy(root);
                }
            }

            return;
        }

        ShellStart.Prepare(BuildSettings.Current);
        ShellStart.BuildFirstScene();
        Started?.Invoke();
        EngineLog.Info("The shell started again.");
        SceneObject.Destroy(SceneObject);
    }
}

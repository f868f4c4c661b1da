namespace Quorvale.Engine;

/// <summary>Switches scenes: the objects of the current scene go, the roots of a scene template of an open bundle come.</summary>
/// <remarks>
/// Objects kept across scene changes stay. The switch happens on a later frame, never inside the caller's frame, so a
/// loading screen can show first; completion (and the new scene's objects) are seen on the main thread.
/// </remarks>
public static class SceneLoader
{
    /// <summary>The scene template of that name in any open bundle (the most recently opened first), or null.</summary>
    public static SceneTemplate? FindScene(string sceneName)
    {
        foreach (var bundle in Bundle.Loaded.Reverse())
        {
            if (bundle.Entries.Any(e => e.Kind == AssetKind.Scene && e.Matches(sceneName)))
            {
                return bundle.LoadAsset<SceneTemplate>(sceneName);
            }
        }

        return null;
    }

    /// <summary>Loads the named scene of an open bundle; the result is the new scene's root objects, or null (with a log line) when no open bundle holds it.</summary>
    public static AsyncOperation<IReadOnlyList<SceneObject>> LoadSceneAsync(string sceneName)
    {
        var op = new AsyncOperation<IReadOnlyList<SceneObject>>();
        var engine = Engine.Current;
        var scene = FindScene(sceneName);
        if (scene is null)
        {
            EngineLog.Error($"Scene '{sceneName}' is in no open bundle; it cannot be loaded.");
            engine.Post(() => op.Complete(null));
            return op;
        }

        op.ReportProgress(0.5f);
        engine.Post(() =>
        {
            engine.World.DestroySceneObjects();
            op.Complete(scene.InstantiateAll());
        });
        return op;
    }
}

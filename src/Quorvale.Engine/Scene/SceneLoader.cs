using Quorvale.Engine.Assets;
using Quorvale.Engine.Content;
using Quorvale.Engine.Routines;

namespace Quorvale.Engine.Scene;

/// <summary>
/// Replaces the current scene with a scene template over the next frames: the objects that do not survive scene
/// changes are destroyed and the scene's root objects created. Progress reaches 1 when the new scene stands.
/// </summary>
public sealed class SceneLoader : IFrameStage
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, SceneLoader> Loaders = new();
    private readonly List<Pending> pending = new();

    private SceneLoader(Engine engine)
    {
        engine.AddStage(this);
    }

    /// <summary>Name of the scene loaded last ("" before the first).</summary>
    public string ActiveSceneName { get; private set; } = "";

    public static SceneLoader For(Engine engine) => Loaders.GetValue(engine, e => new SceneLoader(e));

    /// <summary>
    /// Loads the scene <paramref name="sceneName"/> from <paramref name="bundle"/> (or the built-in resources when the
    /// bundle is null or lacks it). The result is the scene template, or null with an error when there is no such scene.
    /// </summary>
    public AsyncOperation<SceneTemplate> LoadSceneAsync(string sceneName, Bundle? bundle, IAssetResolver? resolver = null)
    {
        var op = new AsyncOperation<SceneTemplate>();
        pending.Add(new Pending(sceneName, bundle, resolver, op));
        return op;
    }

    void IFrameStage.BeginFrame(Engine engine)
    {
        foreach (var load in pending.ToArray())
        {
            load.Step++;
            switch (load.Step)
            {
                case 1:
                    load.Scene = load.Bundle?.LoadAsset<SceneTemplate>(load.Name) ?? BuiltInResources.Load<SceneTemplate>(load.Name);
                    load.Operation.ReportProgress(0.5f);
                    break;
                default:
                    pending.Remove(load);
                    Finish(engine, load);
                    break;
            }
        }
    }

    void IFrameStage.Present(Engine engine)
    {
    }

    private void Finish(Engine engine, Pending load)
    {
        if (load.Scene is null)
        {
            EngineLog.Error($"Scene '{load.Name}' cannot be loaded: {(load.Bundle is null ? "no bundle holds it" : $"bundle '{load.Bundle.Name}' does not hold it")} and it is not a built-in resource.");
            load.Operation.Complete(null, new InvalidOperationException($"Scene '{load.Name}' was not found."));
            return;
        }

        engine.World.DestroySceneObjects();
        try
        {
            load.Scene.InstantiateAll(load.Resolver);
            ActiveSceneName = load.Name;
            load.Operation.Complete(load.Scene);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, $"Scene '{load.Name}' could not be built");
            load.Operation.Complete(null, ex);
        }
    }

    private sealed class Pending(string name, Bundle? bundle, IAssetResolver? resolver, AsyncOperation<SceneTemplate> operation)
    {
        public string Name { get; } = name;

        public Bundle? Bundle { get; } = bundle;

        public IAssetResolver? Resolver { get; } = resolver;

        public AsyncOperation<SceneTemplate> Operation { get; } = operation;

        public SceneTemplate? Scene { get; set; }

        public int Step { get; set; }
    }
}

using Quorvale.Engine.Content;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Assets;

/// <summary>A scene: a template of root objects, all created at the top of the world.</summary>
public sealed class SceneTemplate : Template
{
    public SceneTemplate(IReadOnlyList<TemplateNode> roots)
        : base(roots)
    {
    }

    /// <summary>Creates every root object; returns them in order.</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(IAssetResolver? resolver = null) => TemplateInstantiator.Instantiate(this, null, resolver);
}

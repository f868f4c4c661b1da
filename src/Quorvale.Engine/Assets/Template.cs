using Quorvale.Engine.Content;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Assets;

/// <summary>An object template: a tree of scene objects with components and field values, instantiated into the world.</summary>
public class Template : Asset
{
    public Template(IReadOnlyList<TemplateNode> roots)
    {
        Roots = roots;
    }

    /// <summary>The root objects; an object template has exactly one, a scene may have several.</summary>
    public IReadOnlyList<TemplateNode> Roots { get; }

    public TemplateNode Root => Roots[0];

    /// <summary>The bundle the template came from, if any.</summary>
    public Bundle? SourceBundle => Source as Bundle;

    /// <summary>The bundle or built-in folder the template came from; references without a bundle name resolve there.</summary>
    public IAssetSource? Source { get; internal set; }

    /// <summary>Creates live objects under <paramref name="parent"/>; returns the (first) root object.</summary>
    public SceneObject Instantiate(Transform? parent = null, IAssetResolver? resolver = null) =>
        TemplateInstantiator.Instantiate(this, parent, resolver)[0];
}

using System.Numerics;

namespace Quorvale.Engine.Content;

/// <summary>One object of a template: its name, flags, placement, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "Object";

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public string Tag { get; init; } = "Untagged";

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentSpec> Components { get; } = new();

    public List<TemplateNode> Children { get; } = new();

    /// <summary>Every node with its path below the template root ("" for the root, then "Child/Grandchild").</summary>
    public IEnumerable<(string Path, TemplateNode Node)> Walk(string path = "")
    {
        yield return (path, this);
        foreach (var child in Children)
        {
            foreach (var item in child.Walk(path.Length == 0 ? child.Name : path + "/" + child.Name))
            {
                yield return item;
            }
        }
    }
}

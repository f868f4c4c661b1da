using Quorvale.Engine.Assets;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Tests.Content;

/// <summary>A component with one field of every kind a template can set.</summary>
public sealed class Showcase : Component
{
    public static readonly List<string> Journal = new();

    public string Title = "";

    public int Count { get; set; }

    public float Speed;

    public bool Flag;

    public Color Tint = Color.White;

    public System.Numerics.Vector2 Size;

    public LayerKind Kind;

    public string[] Words = [];

    public SceneObject? Target;

    public Marker? Partner;

    public Texture? Picture;

    public Sprite? Icon;

    public Material? Look;

    public Action? OnPress;

    protected override void OnCreated() => Journal.Add($"created:{Name}:{Title}:{Partner?.Name ?? "-"}");
}

/// <summary>A component that only marks an object and counts calls.</summary>
public sealed class Marker : Component
{
    public int Pressed;

    public void Press() => Pressed++;

    protected override void OnCreated() => Showcase.Journal.Add($"created:{Name}:marker");
}

public enum LayerKind
{
    Back,
    Front,
}

using System.Numerics;

namespace Quorvale.Engine.UI;

/// <summary>One drawn character: its box (advance by ascent-to-descent) in the label's local space, y up.</summary>
public struct GlyphQuad
{
    /// <summary>Index of the character in the label's text.</summary>
    public int CharIndex;

    public int Codepoint;

    /// <summary>Lower-left corner of the box in the label's local space.</summary>
    public Vector2 Position;

    public Vector2 Size;

    public Color Color;
}

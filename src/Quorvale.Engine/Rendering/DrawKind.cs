namespace Quorvale.Engine.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A rectangle of a texture (or plain colour when there is none) stretched over the destination.</summary>
    Quad,

    /// <summary>One character of a font, its box given by the destination.</summary>
    Glyph,
}

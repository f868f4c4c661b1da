using Quorvale.Engine.Assets;

namespace Quorvale;

/// <summary>How a player's picture is handed back: whether there is one, and the picture.</summary>
public delegate void PhotoCallback(bool success, Sprite? picture);

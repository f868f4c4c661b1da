using Quorvale.Engine.Assets;

namespace Quorvale;

/// <summary>How a picture service reports: whether it worked, the server's text, and the picture it ended with.</summary>
public delegate void PictureCallback(bool success, string text, Sprite? picture);

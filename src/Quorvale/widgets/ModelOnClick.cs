using Quorvale.Engine.Scene;

namespace Quorvale;

/// <summary>Marks a model that scripts treat as clickable; it has no behaviour of its own.</summary>
public sealed class ModelOnClick : Component;

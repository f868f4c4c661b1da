namespace Quorvale;

/// <summary>The application's own view, placed on the "GlobalGenerator" object when a scene has one.</summary>
public sealed class AppView : View;

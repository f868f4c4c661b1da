namespace Quorvale.Content.Build;

/// <summary>One step of a build, for progress displays.</summary>
public readonly record struct BuildStep(string Name, int Done, int Total);

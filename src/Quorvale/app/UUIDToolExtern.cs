namespace Quorvale;

/// <summary>Holder for the native UUID helper's entry points; the desktop build has none.</summary>
public sealed class UUIDToolExtern;

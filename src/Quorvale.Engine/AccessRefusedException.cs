namespace Quorvale.Engine;

/// <summary>A path or address that the <see cref="AccessPolicy"/> refuses; the message says what was named and why.</summary>
public sealed class AccessRefusedException(string message) : UnauthorizedAccessException(message);

namespace Quorvale;

/// <summary>What an HTTP GET request may carry besides a query text: a limit on the body's size.</summary>
/// <param name="MaxBytes">Largest body accepted; 0 or less sets no limit.</param>
public sealed record HttpGetOptions(long MaxBytes = 0);

using Quorvale.Engine.Web;

namespace Quorvale;

/// <summary>
/// What an HTTP GET request may carry besides a query text: a file to stream the body into (with its MD5 computed on
/// the way) and a limit on the body's size.
/// </summary>
/// <param name="Target">Where the body goes; null keeps it in memory as the request's bytes.</param>
/// <param name="MaxBytes">Largest body accepted; 0 or less sets no limit.</param>
public sealed record HttpGetOptions(DownloadTarget? Target = null, long MaxBytes = 0);

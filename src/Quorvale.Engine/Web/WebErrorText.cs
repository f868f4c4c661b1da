/*
 * Builds the messages that WebRequest and WebFileDownload store in their Error. Fixed situations
 * have a method each, while ForFailure and ForFile choose the wording from the exception they are
 * given. Messages about a remote end mostly name it through Server, so the path and query of the
 * address stay out of them.
 */
using System.Net.Sockets;

namespace Quorvale.Engine.Web;

/// <summary>Error texts of failed web requests, worded for a player reading them on an error screen.</summary>
internal static class WebErrorText
{
    public const string Aborted = "Request aborted";

    public static string InvalidAddress(string url) => $"Invalid address \"{url}\"";

    /// <summary>
    /// A missing or blank reason drops the brackets: 404 gives "HTTP error 404", or "HTTP error 404
    /// (Not Found)" with a reason.
    /// </summary>
    public static string ForStatus(int code, string? reason) =>
        string.IsNullOrWhiteSpace(reason) ? $"HTTP error {code}" : $"HTTP error {code} ({reason})";

    /// <summary>
    /// The format keeps at most one decimal and drops a zero one: 30 shows as "30", 2.5 as "2.5"
    /// where the culture uses a point.
    /// </summary>
    public static string TimedOut(Uri uri, double seconds) =>
        $"No answer from {Server(uri)} for {seconds:0.#} seconds";

    public static string PastDeadline(Uri uri, double seconds) =>
        $"The transfer from {Server(uri)} took longer than {seconds:0.#} seconds";

    public static string Stalled(Uri uri, double floor, double seconds) =>
        $"The transfer from {Server(uri)} stalled: less than {floor:0.#} bytes per second for {seconds:0.#} seconds";

    public static string TooLarge(Uri uri, long maxBytes) =>
        $"The answer from {Server(uri)} is larger than {maxBytes} bytes";

    public static string ConnectionLost(Uri uri) => $"The connection to {Server(uri)} was lost during the transfer";

    /// <summary>
    /// Arms are tried in order, so the refused case must stand before the plain ConnectionError
    /// arm, which would otherwise take it.
    /// </summary>
    public static string ForFailure(Uri uri, HttpRequestException ex) => ex.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => $"Cannot find the server {uri.Host}",
        HttpRequestError.ConnectionError when FindSocketError(ex) == SocketError.ConnectionRefused =>
            $"Cannot connect to {Server(uri)}: the connection was refused",
        HttpRequestError.ConnectionError => $"Cannot connect to {Server(uri)}",
        HttpRequestError.SecureConnectionError => $"The secure connection to {Server(uri)} failed",
        HttpRequestError.ResponseEnded => ConnectionLost(uri),
        HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => $"{Server(uri)} sent an answer that could not be read",
        _ => $"Network error talking to {Server(uri)}: {ex.Message}",
    };

    /// <summary>
    /// Both not-found types derive from IOException; other I/O errors, such as a file locked
    /// elsewhere, fall to the last arm with the system's own message.
    /// </summary>
    public static string ForFile(string path, Exception ex) => ex switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"File not found: {path}",
        UnauthorizedAccessException => $"No permission to read {path}",
        _ => $"Cannot read {path}: {ex.Message}",
    };

    /// <summary>
    /// The port appears only when it is not the scheme's default: https on 443 gives the bare host,
    /// on 8443 "host:8443".
    /// </summary>
    private static string Server(Uri uri) => uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}";

    private static SocketError? FindSocketError(Exception? ex)
    {
        // The socket error may sit several levels down, so the whole InnerException chain is
        // walked; null when none is found, which leaves the general connection text.
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is SocketException socket)
            {
                return socket.SocketErrorCode;
            }
        }

        return null;
    }
}

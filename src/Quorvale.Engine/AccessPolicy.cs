using System.Net;
using System.Net.Sockets;

namespace Quorvale.Engine;

/// <summary>
/// The one rule for what the game's scripts and downloaded content may name: files inside the application's own
/// folders (the data folder and the shipped content) and http/https addresses of the hosts the settings allow.
/// </summary>
/// <remarks>
/// Paths are resolved the way the system would open them (symbolic links followed, ".." taken after each link)
/// before they are compared, and callers open the resolved path, so a link planted inside a folder cannot lead out of
/// it. Until the shell names its folders and hosts, nothing is reached.
/// </remarks>
public sealed class AccessPolicy
{
    private const int MaxLinkDepth = 40;
    private static readonly StringComparison PathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly object gate = new();
    private Func<IEnumerable<string>> folderSource = () => [];
    private string[]? folders;
    private HashSet<string> hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The current application's policy.</summary>
    public static AccessPolicy Current => Of(AppInstance.Current);

    /// <summary>The application's policy, made on first use with no folders and no hosts.</summary>
    public static AccessPolicy Of(AppInstance app) => app.Service(() => new AccessPolicy());

    /// <summary>True when the development setting lifts every check.</summary>
    public bool Unfenced { get; private set; }

    /// <summary>Loopback, private and link-local addresses are reached without being named one by one.</summary>
    public bool AllowPrivateAddresses { get; private set; }

    /// <summary>What a refused path names as the way to widen the rule (" (the setting X allows it)").</summary>
    public string PathHint { get; private set; } = "";

    /// <summary>What a refused host names as the way to widen the rule.</summary>
    public string HostHint { get; private set; } = "";

    /// <summary>True once the shell has said what is reached.</summary>
    public bool IsConfigured { get; private set; }

    /// <summary>The folders files may lie in, resolved (asked for once, at the first check).</summary>
    public IReadOnlyList<string> Folders
    {
        get
        {
            lock (gate)
            {
                return folders ??= folderSource()
                    .Where(folder => !string.IsNullOrEmpty(folder))
                    .Select(folder => WithSeparator(Resolve(folder)))
                    .Distinct()
                    .ToArray();
            }
        }
    }

    /// <summary>
    /// Sets what is reached: the folders, the allowed hosts (each an address "http://host:port/...", a "host:port", or a
    /// bare host for the default http and https ports) and whether private ranges are reached by name.
    /// </summary>
    /// <param name="allowedFolders">Gives the folders when first needed (they may not be known yet when the rule is set).</param>
    public void Configure(Func<IEnumerable<string>> allowedFolders, IEnumerable<string> allowedHosts, bool allowPrivateAddresses, bool unfenced, string pathHint, string hostHint)
    {
        var named = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in allowedHosts)
        {
            foreach (var key in HostKeys(entry))
            {
                named.Add(key);
            }
        }

        lock (gate)
        {
            folderSource = allowedFolders;
            folders = null;
            hosts = named;
            IsConfigured = true;
            AllowPrivateAddresses = allowPrivateAddresses;
            Unfenced = unfenced;
            PathHint = pathHint;
            HostHint = hostHint;
        }
    }

    /// <summary>True when the path lies inside one of the folders once resolved.</summary>
    public bool Reaches(string path)
    {
        try
        {
            return Unfenced || IsInsideFolders(Resolve(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The resolved path a script or content names, to open instead of the text it gave.</summary>
    /// <exception cref="AccessRefusedException">The path is not text, or it lies outside the folders.</exception>
    public string CheckPath(object? path, string what)
    {
        if (path is not string text)
        {
            throw new AccessRefusedException($"{what}: a path must be text, not {DescribeValue(path)}");
        }

        if (Unfenced)
        {
            return text;
        }

        string resolved;
        try
        {
            resolved = Resolve(text);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            throw new AccessRefusedException($"{what}: {Quote(text)} is not a usable path ({ex.Message})");
        }

        if (!IsInsideFolders(resolved))
        {
            throw new AccessRefusedException(OutsideText(text, what));
        }

        return resolved;
    }

    /// <summary>
    /// The resolved path of a name inside one particular folder (a relative name is taken from that folder), for a
    /// member that keeps what scripts name in a folder of its own.
    /// </summary>
    /// <exception cref="AccessRefusedException">The name is not text, or it leads out of the folder.</exception>
    public static string CheckPathIn(string folder, object? path, string what)
    {
        if (path is not string text)
        {
            throw new AccessRefusedException($"{what}: a path must be text, not {DescribeValue(path)}");
        }

        try
        {
            var root = WithSeparator(Resolve(folder));
            var resolved = Resolve(Path.IsPathRooted(text) ? text : Path.Combine(folder, text));
            if (WithSeparator(resolved).StartsWith(root, PathComparison) && WithSeparator(resolved) != root)
            {
                return resolved;
            }
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or IOException or UnauthorizedAccessException)
        {
            throw new AccessRefusedException($"{what}: {Quote(text)} is not a usable path ({ex.Message})");
        }

        throw new AccessRefusedException($"{what}: {Quote(text)} leads out of the folder {folder}");
    }

    /// <summary>The refusal text of a path outside the folders.</summary>
    private string OutsideText(string path, string what) =>
        $"{what}: {Quote(path)} is outside the game's data and content folders, the only files scripts may reach{PathHint}";

    /// <summary>The address a script or content names, when it is http or https to an allowed host.</summary>
    /// <exception cref="AccessRefusedException">Another scheme, no host, or a host the settings do not allow.</exception>
    public Uri CheckAddress(object? address, string what)
    {
        if (address is not string text || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            throw new AccessRefusedException($"{what}: {(address is string s ? Quote(s) : DescribeValue(address))} is not an absolute address");
        }

        if (Unfenced)
        {
            return uri;
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new AccessRefusedException($"{what}: {Quote(text)} is refused: scripts reach http and https addresses only");
        }

        CheckHost(uri.IdnHost, uri.Port, what);
        return uri;
    }

    /// <summary>Refuses a host and port the settings do not allow.</summary>
    /// <exception cref="AccessRefusedException">The host is not allowed, or it is a private address not named.</exception>
    public void CheckHost(string? host, int port, string what)
    {
        if (Unfenced)
        {
            return;
        }

        var name = (host ?? "").Trim('[', ']');
        bool named;
        lock (gate)
        {
            named = hosts.Contains(Key(name, port)) || hosts.Contains(Key(name, AnyPort));
        }

        if (!named && !(AllowPrivateAddresses && IPAddress.TryParse(name, out var literal) && IsPrivate(literal)))
        {
            throw new AccessRefusedException($"{what}: the host {Quote(name)} (port {port}) is not one the settings allow{HostHint}");
        }
    }

    /// <summary>Loopback, private (10/8, 172.16/12, 192.168/16, fc00::/7), link-local and unspecified addresses.</summary>
    public static bool IsPrivate(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            return true;
        }

        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            var first = address.GetAddressBytes()[0];
            return address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || (first & 0xFE) == 0xFC;
        }

        var b = address.GetAddressBytes();
        return b[0] == 10 || b[0] == 0 || (b[0] == 172 && (b[1] & 0xF0) == 16) || (b[0] == 192 && b[1] == 168) || (b[0] == 169 && b[1] == 254) || (b[0] == 100 && (b[1] & 0xC0) == 64);
    }

    /// <summary>The path as the system opens it: absolute, with every symbolic link on the way followed.</summary>
    public static string Resolve(string path) => Resolve(path, 0);

    private const int AnyPort = -1;

    private static string Resolve(string path, int depth)
    {
        if (depth > MaxLinkDepth)
        {
            throw new IOException("too many levels of symbolic links");
        }

        if (path.Contains('\0'))
        {
            throw new ArgumentException("the path holds a NUL character");
        }

        var absolute = Path.IsPathRooted(path) ? path : Path.Combine(Environment.CurrentDirectory, path);
        var root = Path.GetPathRoot(absolute) ?? "/";
        var current = root;
        foreach (var part in absolute[root.Length..].Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            current = target is null ? next : Resolve(Path.IsPathRooted(target) ? target : Path.Combine(current, target), depth + 1);
        }

        return current;
    }

    private bool IsInsideFolders(string resolved)
    {
        var candidate = WithSeparator(resolved);
        foreach (var folder in Folders)
        {
            if (candidate.StartsWith(folder, PathComparison))
            {
                return true;
            }
        }

        return false;
    }

    private static string WithSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith('/') ? path : path + Path.DirectorySeparatorChar;

    private static IEnumerable<string> HostKeys(string entry)
    {
        var text = entry.Trim();
        if (text.Length == 0)
        {
            yield break;
        }

        if (text.Contains("://", StringComparison.Ordinal) && Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.IdnHost.Length > 0)
        {
            yield return Key(uri.IdnHost.Trim('[', ']'), uri.Port);
            yield break;
        }

        var colon = text.LastIndexOf(':');
        if (colon > 0 && text.IndexOf(':') == colon)
        {
            var port = text[(colon + 1)..];
            yield return Key(text[..colon], port == "*" ? AnyPort : int.TryParse(port, out var number) ? number : 0);
            yield break;
        }

        yield return Key(text.Trim('[', ']'), 80);
        yield return Key(text.Trim('[', ']'), 443);
    }

    private static string Key(string host, int port) => host.ToLowerInvariant() + "|" + port;

    private static string Quote(string text) => "'" + (text.Length > 200 ? text[..200] + "..." : text) + "'";

    private static string DescribeValue(object? value) => value switch
    {
        null => "nil",
        long or int or double or float => "a number",
        bool => "a boolean",
        _ => "a " + value.GetType().Name,
    };
}

namespace Quorvale;

/// <summary>
/// How many transfers one host is given at once: a modest start, one more after each transfer that succeeds up to
/// the configured limit, half as many after a refusal or reset. A server with a short backlog is not flooded, and a
/// server that keeps up soon gets every connection.
/// </summary>
public sealed class HostWindow(int limit)
{
    /// <summary>Transfers a host is given before any has succeeded.</summary>
    public const int StartingWidth = 4;

    public int Limit { get; } = Math.Max(1, limit);

    /// <summary>Transfers the host may have at once now.</summary>
    public int Width { get; private set; } = Math.Min(StartingWidth, Math.Max(1, limit));

    /// <summary>Transfers under way.</summary>
    public int Busy { get; set; }

    public bool HasRoom => Busy < Width;

    public void Succeeded() => Width = Math.Min(Limit, Width + 1);

    /// <summary>Halves the width; false when it was at one already.</summary>
    public bool Overloaded()
    {
        var before = Width;
        Width = Math.Max(1, Width / 2);
        return Width < before;
    }
}

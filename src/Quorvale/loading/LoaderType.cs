namespace Quorvale;

/// <summary>The kinds of load the loader scheduler runs; scripts pass these numbers.</summary>
public static class LoaderType
{
    /// <summary>A bundle opened from a local file path.</summary>
    public static readonly int ASSET_BUNDLE = 1;

    /// <summary>An HTTP GET; the result is the body bytes.</summary>
    public static readonly int HTTP_GET = 2;

    /// <summary>An HTTP POST; the result is the body bytes.</summary>
    public static readonly int HTTP_POST = 3;

    /// <summary>A one-shot download of an address, handed back as a bundle.</summary>
    public static readonly int WWW = 4;
}

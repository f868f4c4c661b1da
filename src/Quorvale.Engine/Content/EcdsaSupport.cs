using System.Security.Cryptography;

namespace Quorvale.Engine.Content;

/// <summary>Whether this system's cryptography can make and check the ECDSA P-256 signatures content is signed with.</summary>
/// <remarks>
/// Every desktop system the program is published for can; a compatibility layer that emulates one (Wine's
/// cryptography, for one) may lack the curve altogether, refusing to generate, import or verify any such key.
/// </remarks>
public static class EcdsaSupport
{
    private static readonly Lazy<string?> Problem = new(Probe);

    /// <summary>True when P-256 keys can be made and used here.</summary>
    public static bool IsAvailable => Problem.Value is null;

    /// <summary>Why they cannot, when <see cref="IsAvailable"/> is false; else null.</summary>
    public static string? Unavailability => Problem.Value;

    private static string? Probe()
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return null;
        }
        catch (Exception ex) when (ex is CryptographicException or PlatformNotSupportedException)
        {
            return $"this system's cryptography cannot make ECDSA P-256 keys ({ex.Message.Trim()})";
        }
    }
}

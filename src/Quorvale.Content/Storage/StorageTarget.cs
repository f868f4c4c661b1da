namespace Quorvale.Content.Storage;

/// <summary>Where a published folder goes: a bucket and a key prefix, written "s3://bucket/prefix".</summary>
public sealed record StorageTarget(string Bucket, string Prefix)
{
    public const string Scheme = "s3://";

    /// <summary>The object key of a file of the published folder, given relative to it with forward slashes.</summary>
    public string KeyOf(string relativePath) => Prefix.Length == 0 ? relativePath : Prefix + "/" + relativePath;

    public override string ToString() => Scheme + (Prefix.Length == 0 ? Bucket : Bucket + "/" + Prefix);

    /// <exception cref="FormatException">The text is not "s3://bucket" or "s3://bucket/prefix", or names a bucket or prefix storage refuses.</exception>
    public static StorageTarget Parse(string text)
    {
        if (!text.StartsWith(Scheme, StringComparison.Ordinal))
        {
            throw new FormatException($"'{text}' is not a storage address; write s3://bucket or s3://bucket/prefix.");
        }

        var rest = text[Scheme.Length..].TrimEnd('/');
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? "" : rest[(slash + 1)..];
        if (!IsBucketName(bucket))
        {
            throw new FormatException($"'{bucket}' in '{text}' is not a bucket name: 3 to 63 lower-case letters, digits, dots and hyphens, starting and ending with a letter or digit.");
        }

        if (prefix.Length > 0 && prefix.Split('/').Any(part => part is "" or "." or ".."))
        {
            throw new FormatException($"the prefix '{prefix}' in '{text}' has an empty, '.' or '..' part.");
        }

        return new StorageTarget(bucket, prefix);
    }

    private static bool IsBucketName(string name) =>
        name.Length is >= 3 and <= 63
        && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '.' or '-')
        && char.IsAsciiLetterOrDigit(name[0])
        && char.IsAsciiLetterOrDigit(name[^1]);
}

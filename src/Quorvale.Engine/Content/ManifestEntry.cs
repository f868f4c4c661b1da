namespace Quorvale.Engine.Content;

/// <summary>One usable line of a file manifest: a relative name, its MD5 digest in lower-case hex, its size in bytes, and its line number.</summary>
public sealed record ManifestEntry(string name, string md5, long size, int line);

namespace Quorvale;

/// <summary>The result of a GET streamed to a file: where the body is, how long it is and its MD5 in lower-case hex.</summary>
public sealed record DownloadedFile(string path, long length, string md5);

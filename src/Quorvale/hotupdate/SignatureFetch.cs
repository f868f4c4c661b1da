using Quorvale.Engine.Content;

namespace Quorvale;

/// <summary>Fetches the detached signature of downloaded metadata and lets the trust decide before anything reads it.</summary>
public static class SignatureFetch
{
    /// <summary>The signature's address: the file's address with ".sig" before its query.</summary>
    public static string SignatureUrl(string fileUrl)
    {
        var query = fileUrl.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? fileUrl + MetadataSignature.Extension : fileUrl[..query] + MetadataSignature.Extension + fileUrl[query..];
    }

    /// <summary>The file name an address ends with, for log lines.</summary>
    public static string FileName(string fileUrl)
    {
        var path = fileUrl.Split('?', 2)[0];
        return path[(path.LastIndexOf('/') + 1)..];
    }

    /// <summary>
    /// Calls <paramref name="accepted"/> with the signature file's bytes when it vouches for <paramref name="data"/>
    /// (at once, with null, when signatures are not checked), else <paramref name="refused"/> with the reason.
    /// </summary>
    public static void Check(ContentTrust trust, LoaderFactory loader, string fileUrl, byte[] data, Action<byte[]?> accepted, Action<string> refused)
    {
        if (!trust.Enforced)
        {
            accepted(null);
            return;
        }

        var address = SignatureUrl(fileUrl);
        loader.Enqueue(address, new HttpGetOptions(MaxBytes: MetadataSignature.MaxFileBytes), LoaderType.HTTP_GET, answer =>
        {
            var signature = answer.isDone ? answer.data as byte[] : null;
            var refusal = trust.Refusal(FileName(fileUrl), FileName(fileUrl), data, signature, $"the signature could not be fetched from {address}: {answer.error}");
            if (refusal is null)
            {
                accepted(signature);
            }
            else
            {
                refused(refusal);
            }
        }, null, true);
    }
}

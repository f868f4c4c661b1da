/*
 * Collects form entries and turns them into request content on demand. WebRequest.Post passes
 * ToContent as a factory that runs when the transfer starts, so the lists are read then and not
 * when Post is called.
 */
using System.Text;

namespace Quorvale.Engine.Web;

/// <summary>Fields and files of an HTTP form; sent URL-encoded when it holds only text, as multipart when it holds a file.</summary>
public sealed class WebForm
{
    private readonly List<(string Name, string Value)> fields = new();
    private readonly List<WebFormFile> files = new();

    public IReadOnlyList<(string Name, string Value)> Fields => fields;

    public IReadOnlyList<WebFormFile> Files => files;

    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Names may repeat, and entries keep the order they were added; a null value is sent as an
        // empty one.
        fields.Add((name, value ?? ""));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; <paramref name="fileName"/> and <paramref name="contentType"/> default as browsers do.</summary>
    public void AddBinaryData(string name, byte[] contents, string? fileName = null, string? contentType = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(contents);
        // The array is kept by reference, so changing it before the transfer changes what is sent.
        files.Add(new WebFormFile(name, contents, string.IsNullOrEmpty(fileName) ? "file.dat" : fileName, string.IsNullOrEmpty(contentType) ? "application/octet-stream" : contentType));
    }

    internal HttpContent ToContent()
    {
        // A single file switches the whole form, text fields included, to multipart.
        if (files.Count == 0)
        {
            return new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        }

        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in fields)
        {
            multipart.Add(new StringContent(value, Encoding.UTF8), name);
        }

        foreach (var file in files)
        {
            var part = new ByteArrayContent(file.Contents);
            // This constructor takes a bare media type such as image/png; one with parameters
            // throws a FormatException here, not in AddBinaryData.
            part.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(file.ContentType);
            multipart.Add(part, file.Name, file.FileName);
        }

        return multipart;
    }
}

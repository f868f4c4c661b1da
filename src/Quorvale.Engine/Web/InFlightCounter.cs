/*
 * Keeps one process-wide count of web requests that have been started and not yet released.
 * SendAsync raises it, passes the request to the inner handler and wraps the answer's content in
 * CountedContent, which lowers it again on disposal. Reading a body to its end does not lower the
 * count, so whoever receives a response must dispose it.
 */
using System.Net;

namespace Quorvale.Engine.Web;

/// <summary>Counts the web requests under way, from their start until their body has been read or dropped.</summary>
internal sealed class InFlightCounter(HttpMessageHandler inner) : DelegatingHandler(inner)
{
    private static int count;

    /// <summary>Requests under way in this process.</summary>
    public static int Count => Volatile.Read(ref count);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref count);
        try
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            response.Content = new CountedContent(response.Content);
            return response;
        }
        catch
        {
            // A throw, cancellation included, hands no response to the caller, so the count is
            // given back here instead of by a disposal.
            Interlocked.Decrement(ref count);
            throw;
        }
    }

    /// <summary>The response's body as it came, counted out when the response is done with.</summary>
    private sealed class CountedContent : HttpContent
    {
        private readonly HttpContent body;
        private int released;

        public CountedContent(HttpContent body)
        {
            this.body = body;
            // Callers now see the wrapper's headers, and WebRequest reads Content-Length and
            // Content-Range from them. Copying without validation lets a malformed value through
            // rather than throwing.
            foreach (var header in body.Headers)
            {
                Headers.TryAddWithoutValidation(header.Key, header.Value);
            }
        }

        protected override Task<Stream> CreateContentReadStreamAsync() => body.ReadAsStreamAsync();

        protected override Task<Stream> CreateContentReadStreamAsync(CancellationToken cancellationToken) => body.ReadAsStreamAsync(cancellationToken);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => body.CopyToAsync(stream, context);

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken) =>
            body.CopyToAsync(stream, context, cancellationToken);

        protected override bool TryComputeLength(out long length)
        {
            // Without an announced length this returns false, leaving the wrapper's Content-Length
            // unset too.
            length = body.Headers.ContentLength ?? -1;
            return length >= 0;
        }

        protected override void Dispose(bool disposing)
        {
            // Only the first disposal gets 0 back from the exchange, so a repeated one cannot
            // lower the count twice.
            if (disposing && Interlocked.Exchange(ref released, 1) == 0)
            {
                Interlocked.Decrement(ref count);
                body.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

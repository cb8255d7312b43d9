using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>What a read gave: the document and its version tag (none when the source gives none), or nothing new.</summary>
public sealed record TemplateDocument(string? Text, string? ETag)
{
    /// <summary>The source answered that the document is still the one of the tag sent.</summary>
    public bool NotModified => Text == null;

    public static TemplateDocument Of(string text) => new(text, null);
}

/// <summary>Where a remote-configuration template is read from.</summary>
public interface ITemplateSource
{
    string Describe { get; }

    /// <summary>
    /// The document; with <paramref name="etag"/> (the tag of the document kept) a source that knows
    /// tags answers "not modified" instead of sending it again. Throws <see cref="TemplateFetchException"/>
    /// with the reason when it cannot be had.
    /// </summary>
    Task<TemplateDocument> ReadAsync(int maxBytes, string? etag, CancellationToken cancel);
}

public sealed class TemplateFetchException : Exception
{
    public TemplateFetchException(string message) : base(message) { }
    public TemplateFetchException(string message, Exception inner) : base(message, inner) { }
    public TemplateFetchException() { }
}

internal static class TemplateText
{
    /// <summary>
    /// Throws on malformed bytes instead of replacing them with U+FFFD, so a damaged document fails
    /// the fetch and is not parsed with altered text.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static async Task<string> ReadLimitedAsync(Stream stream, int maxBytes, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never holds more than maxBytes. With a limit
            // of 20000, a read of 16384 and then 3616 bytes passes, while 16384 and then 3617
            // throws.
            if (buffer.Length + n > maxBytes) throw TooLarge(maxBytes);
            buffer.Write(chunk, 0, n);
        }
        // GetBuffer avoids a copy but returns the whole capacity, so the length must be given.
        // GetString keeps a byte order mark as U+FEFF, hence the trim.
        try { return Strict.GetString(buffer.GetBuffer(), 0, (int)buffer.Length).TrimStart('\uFEFF'); }
        catch (DecoderFallbackException e) { throw new TemplateFetchException("the document is not UTF-8 text", e); }
    }

    public static TemplateFetchException TooLarge(int maxBytes) => new($"the document is larger than {maxBytes} bytes");
}

/// <summary>A template in a local file.</summary>
public sealed class FileTemplateSource : ITemplateSource
{
    private readonly string _path;

    public FileTemplateSource(string path) => _path = path;

    public string Describe => _path;

    public async Task<TemplateDocument> ReadAsync(int maxBytes, string? etag, CancellationToken cancel)
    {
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists) throw new TemplateFetchException($"no file at {_path}");
            if (info.Length > maxBytes) throw TemplateText.TooLarge(maxBytes);
            await using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            return TemplateDocument.Of(await TemplateText.ReadLimitedAsync(stream, maxBytes, cancel).ConfigureAwait(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateFetchException($"cannot read {_path}: {e.Message}", e);
        }
    }
}

/// <summary>
/// A template at an http or https address; only a 200 answer is a document, and a 304 to the tag sent
/// (If-None-Match) says the kept one is still current. A compressed body (gzip, deflate, brotli) is
/// decoded, and the limit applies to what it decodes to.
/// </summary>
public sealed class HttpTemplateSource : ITemplateSource, IDisposable
{
    private readonly Uri _address;
    private readonly HttpClient _http = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        // Turns off HttpClient's own time limit, leaving the caller's token as the only one. A
        // token that is never cancelled lets a silent server hold the read open.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public HttpTemplateSource(Uri address) => _address = address;

    public string Describe => _address.ToString();

    public async Task<TemplateDocument> ReadAsync(int maxBytes, string? etag, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _address);
            // A tag that is not a well-formed entity tag is not sent: the whole document comes instead.
            if (etag != null && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified && request.Headers.IfNoneMatch.Count > 0) return new TemplateDocument(null, etag);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new TemplateFetchException($"HTTP {(int)response.StatusCode} from {_address}");
            // The handler takes off every encoding it decodes; one left (but "identity") is one it cannot.
            var encodings = response.Content.Headers.ContentEncoding.Where(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase)).ToList();
            if (encodings.Count > 0)
                throw new TemplateFetchException($"the document from {_address} has a Content-Encoding that cannot be decoded: {string.Join(", ", encodings)}");
            if (response.Content.Headers.ContentLength > maxBytes) throw TemplateText.TooLarge(maxBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            var text = await TemplateText.ReadLimitedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
            return new TemplateDocument(text, response.Headers.ETag?.ToString());
        }
        catch (HttpRequestException e)
        {
            throw new TemplateFetchException($"cannot reach {_address}: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new TemplateFetchException($"the compressed document from {_address} is damaged: {e.Message}", e);
        }
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A source named wrongly: every fetch fails with the reason it could not be used.</summary>
public sealed class UnusableTemplateSource : ITemplateSource
{
    private readonly string _reason;

    public UnusableTemplateSource(string describe, string reason)
    {
        Describe = describe;
        _reason = reason;
    }

    public string Describe { get; }

    public Task<TemplateDocument> ReadAsync(int maxBytes, string? etag, CancellationToken cancel) =>
        Task.FromException<TemplateDocument>(new TemplateFetchException(_reason));
}

/*
 * Supplies the text of a remote-configuration template from a local file, a web address, or a
 * source that can only fail. The file and HTTP sources first turn away a document whose stated
 * length is over the limit, then hand an open stream to TemplateText, which counts the bytes that
 * really arrive and decodes them as strict UTF-8. The failures they recognise leave ReadAsync as
 * TemplateFetchException, whose message TemplateRemoteConfigService logs as the reason.
 * Cancellation passes through unchanged, because the service tells a time-out by
 * OperationCanceledException.
 */
using System.Net;
using System.Text;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>Where a remote-configuration template is read from.</summary>
public interface ITemplateSource
{
    string Describe { get; }

    /// <summary>The document's text; throws <see cref="TemplateFetchException"/> with the reason when it cannot be had.</summary>
    Task<string> ReadAsync(int maxBytes, CancellationToken cancel);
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

    public async Task<string> ReadAsync(int maxBytes, CancellationToken cancel)
    {
        try
        {
            var info = new FileInfo(_path);
            if (!info.Exists) throw new TemplateFetchException($"no file at {_path}");
            if (info.Length > maxBytes) throw TemplateText.TooLarge(maxBytes);
            // Sharing for reading and writing lets another program keep the file open, so it may
            // grow after the length check; the limited read counts again.
            await using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, useAsync: true);
            return await TemplateText.ReadLimitedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateFetchException($"cannot read {_path}: {e.Message}", e);
        }
    }
}

/// <summary>
/// A template at an http or https address; only a 200 answer is a document. A compressed body (gzip,
/// deflate, brotli) is decoded, and the limit applies to what it decodes to.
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

    public async Task<string> ReadAsync(int maxBytes, CancellationToken cancel)
    {
        try
        {
            // Returns once the headers are in, so status, encoding and length are judged before
            // the body is buffered.
            using var response = await _http.GetAsync(_address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                throw new TemplateFetchException($"HTTP {(int)response.StatusCode} from {_address}");
            // The handler takes off every encoding it decodes; one left (but "identity") is one it cannot.
            var encodings = response.Content.Headers.ContentEncoding.Where(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase)).ToList();
            if (encodings.Count > 0)
                throw new TemplateFetchException($"the document from {_address} has a Content-Encoding that cannot be decoded: {string.Join(", ", encodings)}");
            // A missing Content-Length is null and compares false, so such a body goes on to the
            // counted read.
            if (response.Content.Headers.ContentLength > maxBytes) throw TemplateText.TooLarge(maxBytes);
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await TemplateText.ReadLimitedAsync(stream, maxBytes, cancel).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new TemplateFetchException($"cannot reach {_address}: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            // Decompression happens while the body is read, so this error comes out of
            // ReadLimitedAsync, after the headers were accepted.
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

    /// <summary>
    /// The failure travels in the returned task, so the caller meets it on awaiting, as with the
    /// other sources.
    /// </summary>
    public Task<string> ReadAsync(int maxBytes, CancellationToken cancel) =>
        Task.FromException<string>(new TemplateFetchException(_reason));
}

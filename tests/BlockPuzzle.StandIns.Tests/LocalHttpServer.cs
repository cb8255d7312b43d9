using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BlockPuzzle.StandIns.Tests;

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 and a free port, answering every GET with what the test
/// sets: a status, a body (gzip-compressed if asked), and optionally a delay before answering.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LocalHttpServer()
    {
        // Port 0 asks the system for a free port; the real number is known only after Start, so
        // Port is read second.
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/template.json");
    public int Status { get; set; } = 200;
    public string Body { get; set; } = "";
    public TimeSpan Delay { get; set; }

    /// <summary>Sends the body gzip-compressed, with Content-Encoding: gzip.</summary>
    public bool Gzip { get; set; }

    /// <summary>A Content-Encoding to name without compressing anything.</summary>
    public string? NamedEncoding { get; set; }

    /// <summary>Announces more body than it sends, then closes: a connection lost mid-answer.</summary>
    public bool CutShort { get; set; }

    /// <summary>The document's entity tag: sent with it, and a request naming it in If-None-Match gets 304 and no body.</summary>
    public string? ETag { get; set; }

    /// <summary>The If-None-Match of each request, in order (null when it had none).</summary>
    public List<string?> IfNoneMatch { get; } = new();

    /// <summary>
    /// A field because Interlocked.Increment needs a ref; a request counts before any delay, even
    /// if the client then gives up.
    /// </summary>
    public int Requests;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                string? ifNoneMatch = null;
                while (await reader.ReadLineAsync(_stop.Token) is { Length: > 0 } header)
                    if (header.StartsWith("If-None-Match:", StringComparison.OrdinalIgnoreCase)) ifNoneMatch = header["If-None-Match:".Length..].Trim();
                lock (IfNoneMatch) IfNoneMatch.Add(ifNoneMatch);
                Interlocked.Increment(ref Requests);
                if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
                var notModified = ETag != null && ifNoneMatch == ETag;
                var body = notModified ? [] : Encoding.UTF8.GetBytes(Body);
                if (Gzip) body = Compress(body);
                var encoding = Gzip ? "Content-Encoding: gzip\r\n" : NamedEncoding != null ? $"Content-Encoding: {NamedEncoding}\r\n" : "";
                var tag = ETag != null ? $"ETag: {ETag}\r\n" : "";
                var head = $"HTTP/1.1 {(notModified ? 304 : Status)} X\r\nContent-Type: application/json\r\n{encoding}{tag}Content-Length: {body.Length + (CutShort ? 100 : 0)}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException) { }
        }
    }

    private static byte[] Compress(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        // The gzip stream must be disposed before ToArray, because that writes its final data;
        // ToArray still works on the closed buffer.
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest)) gzip.Write(bytes);
        return buffer.ToArray();
    }

    public void Dispose()
    {
        // Cancelling first lets the wait below end promptly; the token source goes last because
        // the loop uses its token.
        _stop.Cancel();
        _listener.Stop();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}

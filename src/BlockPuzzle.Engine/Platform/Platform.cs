using System.Collections.Concurrent;
using System.Numerics;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Engine.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Facts and acts of the machine the game runs on.</summary>
public interface IPlatform
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>The part of the screen free of notches and bars, in pixels, origin bottom-left.</summary>
    Rect SafeArea { get; }

    float Dpi { get; }
    float RefreshRate { get; }
    int SystemMemoryMegabytes { get; }
    NetworkReachability Reachability { get; }

    /// <summary>Hands a checked http or https address to the system browser.</summary>
    void OpenUrl(Uri address);

    /// <summary>As <see cref="OpenUrl(Uri)"/>; <paramref name="failedLater"/> (any thread) hears when the browser could not be started after all.</summary>
    void OpenUrl(Uri address, Action<string> failedLater) => OpenUrl(address);

    /// <summary>Turns encoded image bytes (PNG, JPEG) into a texture; null when they are not an image.</summary>
    Texture2D? DecodeImage(byte[] data);

    /// <summary>Asks the host to end the app (after its going-to-background steps).</summary>
    void Quit();

    /// <summary>Puts text on the system clipboard; nothing where there is none.</summary>
    void SetClipboardText(string text) { }

    /// <summary>
    /// Whether anything shows the game's pictures (a window). Where nothing does, pictures made in code are painted
    /// only when something reads their pixels (<see cref="Texture2D.Painted"/>).
    /// </summary>
    bool ShowsPictures => true;
}

/// <summary>The screen as the game sees it this frame.</summary>
public sealed class ScreenInfo
{
    private readonly IPlatform _platform;

    internal ScreenInfo(IPlatform platform) => _platform = platform;

    public int width => _platform.ScreenWidth;
    public int height => _platform.ScreenHeight;
    public Rect safeArea => _platform.SafeArea;
    public float dpi => _platform.Dpi;
    public float refreshRate => _platform.RefreshRate;
}

/// <summary>
/// Queue of work for the main thread. Other threads post; the actions run at the start of the
/// next frame, in the order posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Makes the calling thread the main thread (the host's loop thread).</summary>
    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal void RunPending()
    {
        // Only what was queued before this frame began; work posted by these actions waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "dispatched action"); }
        }
    }
}

/// <summary>Opening addresses, downloading images, memory and network facts, quitting.</summary>
public sealed class AppServices
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly IPlatform _platform;
    private readonly MainThreadDispatcher _dispatcher;

    internal AppServices(IPlatform platform, MainThreadDispatcher dispatcher)
    {
        _platform = platform;
        _dispatcher = dispatcher;
    }

    public int systemMemorySize => _platform.SystemMemoryMegabytes;
    public NetworkReachability internetReachability => _platform.Reachability;
    public bool isQuitting { get; internal set; }

    /// <summary>The host is stopping the app: the pause that follows is the way to quitting, not a stay in the background.</summary>
    public bool isStopping { get; set; }

    /// <summary>
    /// Opens an http or https address in the browser; anything else is refused with a log line.
    /// When the browser turns out not to start, <paramref name="failedLater"/> hears why, on the main thread.
    /// </summary>
    public bool OpenURL(string address, Action<string>? failedLater = null)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refused to open '{address}': only http and https addresses are opened");
            return false;
        }
        try
        {
            if (failedLater == null) _platform.OpenUrl(uri);
            else
                _platform.OpenUrl(uri, reason =>
                {
                    Log.Warning($"Could not open '{uri}': {reason}");
                    _dispatcher.Post(() => failedLater(reason));
                });
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Downloads an image off the main thread and hands the texture (or null and a reason) to
    /// <paramref name="done"/> on the main thread.
    /// </summary>
    public void DownloadImage(string address, Action<Texture2D?, string?> done, int maxBytes = 4 << 20, float timeoutSeconds = 10f)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            done(null, "not an http or https address");
            return;
        }
        _ = Task.Run(async () =>
        {
            byte[]? data = null;
            string? error = null;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
                using var resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) error = $"HTTP {(int)resp.StatusCode}";
                else if (resp.Content.Headers.ContentLength > maxBytes) error = "image too large";
                else
                {
                    await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                    data = await ReadLimited(stream, maxBytes, cts.Token).ConfigureAwait(false);
                    if (data == null) error = "image too large";
                }
            }
            catch (OperationCanceledException) { error = "timed out"; }
            catch (Exception e) { error = e.Message; }
            _dispatcher.Post(() =>
            {
                var tex = data == null ? null : _platform.DecodeImage(data);
                if (data != null && tex == null) error = "not an image";
                done(tex, error);
            });
        });
    }

    private static async Task<byte[]?> ReadLimited(Stream s, int max, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buf, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > max) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    /// <summary>Ends the app: the host sends it to the background first, then stops.</summary>
    public void Quit() => _platform.Quit();
}

/// <summary>Seeded randomness for gameplay.</summary>
public sealed class EngineRandom
{
    private Random _rng;

#pragma warning disable RS0030 // the random class itself
    public EngineRandom(int seed) => _rng = new Random(seed);

    public void Reseed(int seed) => _rng = new Random(seed);
#pragma warning restore RS0030

    /// <summary>An int in [0, maxExclusive).</summary>
    public int Next(int maxExclusive) => _rng.Next(maxExclusive);

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => _rng.NextDouble();

    /// <summary>An int in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float value => (float)_rng.NextDouble();

    public Vector2 insideUnitCircle
    {
        get
        {
            var a = Range(0f, MathF.PI * 2);
            var r = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}

using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>
/// Stand-in for the remote-configuration SDK, reading a Remote Config template document. A fetch
/// runs on a worker thread, gives up after the time-out, reads no more than <see cref="MaxDocumentBytes"/>
/// (after decompression), and more than five within an hour answer throttled. Activation keeps the document in the data folder,
/// so a later launch whose fetch fails still reads the values last activated.
/// </summary>
public sealed class TemplateRemoteConfigService : IRemoteConfigService
{
    /// <summary>
    /// What a fetch reads into memory at most. The service holds up to 3,000 parameters and 1,000,000
    /// characters of values; a template at those limits, with 256-character keys and descriptions and all
    /// its text escaped as \uXXXX, stays under this (about 12 MB).
    /// </summary>
    public const int MaxDocumentBytes = 16 << 20;
    public const int FetchesPerHour = 5;
    public const string ActivatedFileName = "remote_config_activated.json";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly ITemplateSource _source;
    private readonly string? _activatedPath;
    private readonly Func<DateTime> _utcNow;
    private readonly TimeSpan _timeout;
    private readonly bool _waitForFetch;
    private readonly TemplateConditions? _conditions;
    private readonly Queue<DateTime> _recentFetches = new();
    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _activated = new(StringComparer.Ordinal);
    private (Dictionary<string, string> values, string text)? _fetched;
    private DateTime _lastSuccess = DateTime.MinValue;
    private ConfigInfo _info = new(LastFetchStatus.Pending, FetchFailureReason.Invalid, default, default);

    /// <param name="dataDirectory">Where the activated document is kept; none keeps nothing between launches.</param>
    /// <param name="waitForFetch">
    /// Headless runs on simulated clocks outrun any worker thread; there a fetch still runs on a
    /// worker but the caller waits for it, so its completion lands on the next frame every time.
    /// </param>
    /// <param name="conditions">This instance's view of a template's conditions; none uses only default values.</param>
    public TemplateRemoteConfigService(ITemplateSource source, string? dataDirectory, Func<DateTime>? utcNow = null, TimeSpan? timeout = null, bool waitForFetch = false,
        TemplateConditions? conditions = null)
    {
        _waitForFetch = waitForFetch;
        _conditions = conditions;
        _source = source;
        _utcNow = utcNow ?? (static () => SystemClock.WallUtc);
        _timeout = timeout ?? DefaultTimeout;
        if (dataDirectory != null)
        {
            _activatedPath = Path.Combine(dataDirectory, ActivatedFileName);
            LoadActivated();
        }
    }

    public string SourceDescription => _source.Describe;

    public ConfigInfo Info
    {
        get { lock (_gate) return _info; }
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in defaults) map[k] = RemoteValueText.Of(v);
        lock (_gate) _defaults = map;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = _utcNow();
        lock (_gate)
        {
            if (cacheExpiration > TimeSpan.Zero && _fetched == null && now - _lastSuccess < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success };
                return Task.CompletedTask;
            }
            while (_recentFetches.Count > 0 && now - _recentFetches.Peek() >= TimeSpan.FromHours(1)) _recentFetches.Dequeue();
            if (_recentFetches.Count >= FetchesPerHour)
            {
                var end = _recentFetches.Peek() + TimeSpan.FromHours(1);
                _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end };
                Log.Warning($"remote config: fetch throttled until {end:O}");
                return Task.FromException(new TemplateFetchException("fetch throttled"));
            }
            _recentFetches.Enqueue(now);
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending };
        }
        var fetch = Task.Run(() => FetchCore(now));
        if (_waitForFetch)
        {
            // FetchCore ends within its own time-out; the wait is bounded all the same, and a failure stays in the task for the caller.
            try
            {
                if (!fetch.Wait(_timeout + TimeSpan.FromSeconds(5))) Log.Warning("remote config: the fetch outlived its time-out; not waiting for it");
            }
            catch (AggregateException) { }
        }
        return fetch;
    }

    private async Task FetchCore(DateTime started)
    {
        string reason;
        try
        {
            using var cancel = new CancellationTokenSource(_timeout);
            var text = await _source.ReadAsync(MaxDocumentBytes, cancel.Token).ConfigureAwait(false);
            if (RemoteConfigTemplate.TryParse(text, _conditions, out var values, out reason))
            {
                lock (_gate)
                {
                    _fetched = (values, text);
                    _lastSuccess = started;
                    _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = started };
                }
                Log.Info($"remote config: fetched {values.Count} values from {_source.Describe}");
                return;
            }
        }
        catch (OperationCanceledException)
        {
            reason = $"no answer within {_timeout.TotalSeconds:0.#} s";
        }
        catch (Exception e)
        {
            // Whatever went wrong (a reset connection included) is a failed fetch with the reason error.
            reason = e.Message;
        }
        lock (_gate) _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        Log.Warning($"remote config: fetch from {_source.Describe} failed: {reason}");
        throw new TemplateFetchException(reason);
    }

    public Task<bool> ActivateAsync()
    {
        string text;
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            (_activated, text) = _fetched.Value;
            _fetched = null;
        }
        SaveActivated(text);
        return Task.FromResult(true);
    }

    public ConfigValue GetValue(string key)
    {
        lock (_gate)
        {
            if (_activated.TryGetValue(key, out var remote)) return new ConfigValue(remote, ValueSource.RemoteValue);
            if (_defaults.TryGetValue(key, out var def)) return new ConfigValue(def, ValueSource.DefaultValue);
        }
        return new ConfigValue("", ValueSource.StaticValue);
    }

    private void LoadActivated()
    {
        if (!DataFile.Check(_activatedPath!, "remote config: the activated values")) return;
        try
        {
            var info = new FileInfo(_activatedPath!);
            if (!info.Exists) return;
            if (info.Length > MaxDocumentBytes)
            {
                Log.Warning($"remote config: {_activatedPath} is too large; not read");
                return;
            }
            if (RemoteConfigTemplate.TryParse(File.ReadAllText(_activatedPath!), _conditions, out var values, out var error)) _activated = values;
            else Log.Warning($"remote config: {_activatedPath} not read: {error}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"remote config: cannot read {_activatedPath}: {e.Message}");
        }
    }

    private void SaveActivated(string text)
    {
        if (_activatedPath == null) return;
        var temp = _activatedPath + ".tmp";
        // Written through a temporary file that must not be a pipe; the rename replaces whatever the name held.
        if (!DataFile.Check(temp, "remote config: the activated values")) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_activatedPath)!);
            File.WriteAllText(temp, text);
            File.Move(temp, _activatedPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"remote config: cannot keep the activated values in {_activatedPath}: {e.Message}");
        }
    }
}

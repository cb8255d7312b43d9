using BlockPuzzle.Engine.Timing;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.StandIns.Remote;

/// <summary>
/// Stand-in for the remote-configuration SDK, reading a Remote Config template document. A fetch
/// runs on a worker thread, gives up after the time-out, reads no more than <see cref="MaxDocumentBytes"/>
/// (after decompression), and more than five within an hour answer throttled. Activation keeps the document in the data folder,
/// so a later launch whose fetch fails still reads the values last activated, with its ETag: a fetch
/// sends it, and a source that answers "not modified" leaves the activated values as they are. The
/// kept document is read, and a new one written, on a worker: a template near the service's limits
/// takes a tenth of a second to parse.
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

    /// <summary>Beside the activated document: the source it came from and its ETag, a line each.</summary>
    public const string ActivatedTagFileName = "remote_config_activated.etag";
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
    private string? _activatedTag;
    private bool _activatedThisRun;
    private (Dictionary<string, string> values, string text, string? etag)? _fetched;
    private readonly Task _loading = Task.CompletedTask;
    private Task _saving = Task.CompletedTask;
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
            _loading = Task.Run(() =>
            {
                try { LoadActivated(); }
                // The kept document is only a fallback: whatever went wrong reading it leaves the defaults.
                catch (Exception e) { Log.Warning($"remote config: the activated values not read: {e.Message}"); }
            });
        }
    }

    /// <summary>The last activated document being written to the data folder (done when there is nothing to write).</summary>
    public Task Saving
    {
        get { lock (_gate) return _saving; }
    }

    /// <summary>The kept document is read before any value is: a read that comes first waits for it, boundedly.</summary>
    private void AwaitLoaded()
    {
        if (_loading.IsCompleted) return;
        if (!_loading.Wait(_timeout)) Log.Warning("remote config: the activated values were not read in time; reading without them");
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
            await _loading.WaitAsync(cancel.Token).ConfigureAwait(false);
            string? tag;
            lock (_gate) tag = _activatedTag;
            var document = await _source.ReadAsync(MaxDocumentBytes, tag, cancel.Token).ConfigureAwait(false);
            if (document.NotModified)
            {
                lock (_gate)
                {
                    // Nothing new to activate: the activated values stay what the source still serves.
                    _fetched = null;
                    _lastSuccess = started;
                    _info = _info with { LastFetchStatus = LastFetchStatus.Success, FetchTime = started };
                }
                Log.Info($"remote config: {_source.Describe} not modified since the values activated ({tag})");
                return;
            }
            var text = document.Text!;
            if (RemoteConfigTemplate.TryParse(text, _conditions, out var values, out reason))
            {
                lock (_gate)
                {
                    _fetched = (values, text, document.ETag);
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
        AwaitLoaded();
        lock (_gate)
        {
            if (_fetched == null) return Task.FromResult(false);
            var (values, text, etag) = _fetched.Value;
            (_activated, _activatedTag, _activatedThisRun) = (values, etag, true);
            _fetched = null;
            // Written in order, one after another, off the caller's thread.
            if (_activatedPath != null) _saving = _saving.ContinueWith(_ => SaveActivated(text, etag), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        return Task.FromResult(true);
    }

    public ConfigValue GetValue(string key)
    {
        AwaitLoaded();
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
            if (!RemoteConfigTemplate.TryParse(File.ReadAllText(_activatedPath!), _conditions, out var values, out var error))
            {
                Log.Warning($"remote config: {_activatedPath} not read: {error}");
                return;
            }
            var tag = ReadTag();
            lock (_gate)
                if (!_activatedThisRun) (_activated, _activatedTag) = (values, tag);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"remote config: cannot read {_activatedPath}: {e.Message}");
        }
    }

    private string TagPath => Path.Combine(Path.GetDirectoryName(_activatedPath!)!, ActivatedTagFileName);

    /// <summary>The ETag kept with the activated document, when it came from this source.</summary>
    private string? ReadTag()
    {
        try
        {
            if (!File.Exists(TagPath) || !DataFile.IsUsable(TagPath, out _) || new FileInfo(TagPath).Length > 64 * 1024) return null;
            var lines = File.ReadAllLines(TagPath);
            return lines.Length == 2 && lines[0] == _source.Describe && lines[1].Length > 0 ? lines[1] : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void SaveActivated(string text, string? etag)
    {
        // The tag goes first: a document kept without its tag is only fetched whole once more.
        if (!Replace(TagPath, etag == null ? null : _source.Describe + "\n" + etag + "\n")) return;
        Replace(_activatedPath!, text);
    }

    /// <summary>Writes through a temporary file (that must not be a pipe), the rename replacing whatever the name held; null text deletes.</summary>
    private static bool Replace(string path, string? text)
    {
        var temp = path + ".tmp";
        if (!DataFile.Check(temp, "remote config: the activated values")) return false;
        try
        {
            if (text == null)
            {
                File.Delete(path);
                return true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, text);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"remote config: cannot keep the activated values in {path}: {e.Message}");
            return false;
        }
    }
}

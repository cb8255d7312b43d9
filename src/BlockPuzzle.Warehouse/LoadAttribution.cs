namespace BlockPuzzle.Warehouse;

/// <summary>
/// Which format each ad load result answered. A result names neither its unit nor its format: it is
/// taken to answer the oldest open request of its session, and with none open it is a banner's
/// refresh. Answers come back in another order than their requests, though, and a banner refreshes
/// on its own, so a guess can be wrong. When a loaded ad is shown, its impression names its format
/// (paired with its open log, which carries the load's response id, by their value): a wrong guess is
/// then put right, and the format it had goes to what took the shown format's place: an open request
/// of that format, else the oldest result not yet shown that was given it, else it is open again.
/// </summary>
internal sealed class LoadAttribution
{
    public const string Refresh = "banner";

    private sealed class Result
    {
        public required string Format;
        public required bool IsLoad;
        public bool Shown;
    }

    private readonly Dictionary<long, List<string>> _open = new();
    private readonly Dictionary<long, List<Result>> _results = new();
    private readonly Dictionary<string, (long session, Result result)> _byResponse = new(StringComparer.Ordinal);
    // The half of an impression's pair that came first: (response id, value) of an open log, or (format, value) of a paid one.
    private readonly Dictionary<long, (string responseId, long value)> _openLog = new();
    private readonly Dictionary<long, (string format, long value)> _paid = new();

    public Dictionary<string, long> Loaded { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> Failed { get; } = new(StringComparer.Ordinal);

    public void Request(long session, string format) => Of(_open, session).Add(format);

    /// <summary>A load result; <paramref name="responseId"/> names a loaded ad (null for a failure).</summary>
    public void Answer(long session, bool failed, string? responseId)
    {
        var open = Of(_open, session);
        var format = open.Count == 0 ? Refresh : open[0];
        if (open.Count > 0) open.RemoveAt(0);
        var result = new Result { Format = format, IsLoad = !failed };
        Of(_results, session).Add(result);
        Count(result, 1);
        if (!failed && responseId != null) _byResponse.TryAdd(responseId, (session, result));
    }

    /// <summary>An open log: the shown ad's response id and value.</summary>
    public void Opened(long session, string responseId, long value)
    {
        if (_paid.Remove(session, out var paid) && paid.value == value) Shown(responseId, paid.format);
        else _openLog[session] = (responseId, value);
    }

    /// <summary>A paid impression: the shown ad's format and value.</summary>
    public void Paid(long session, string format, long value)
    {
        if (_openLog.Remove(session, out var open) && open.value == value) Shown(open.responseId, format);
        else _paid[session] = (format, value);
    }

    private void Shown(string responseId, string format)
    {
        if (!_byResponse.TryGetValue(responseId, out var entry) || entry.result.Shown) return;
        var (session, load) = entry;
        load.Shown = true;
        var had = load.Format;
        if (had == format) return;
        Relabel(load, format);
        var open = Of(_open, session);
        var i = open.IndexOf(format);
        if (i >= 0)
        {
            // It answered that request: the one it was given is the open one.
            open[i] = had;
            return;
        }
        foreach (var other in Of(_results, session))
        {
            if (other.Shown || other.Format != format) continue;
            Relabel(other, had);
            return;
        }
        open.Insert(0, had);
    }

    private void Relabel(Result result, string format)
    {
        Count(result, -1);
        result.Format = format;
        Count(result, 1);
    }

    private void Count(Result result, long n)
    {
        var counts = result.IsLoad ? Loaded : Failed;
        var v = counts.GetValueOrDefault(result.Format) + n;
        if (v == 0) counts.Remove(result.Format);
        else counts[result.Format] = v;
    }

    private static List<T> Of<T>(Dictionary<long, List<T>> d, long session)
    {
        if (!d.TryGetValue(session, out var list)) d[session] = list = [];
        return list;
    }
}

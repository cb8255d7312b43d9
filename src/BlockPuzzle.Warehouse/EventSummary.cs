/*
 * Turns a stream of export rows into one set of figures on play, ads, revenue, consent and the
 * first launch. Compute walks the rows once, keeping running totals, sets and lists, and builds
 * the finished summary after the last row. Row order matters: play time so far, gaps between ads,
 * the last consent answer and the matching of ad loads all depend on what came before. Ad
 * requests, load results, open logs and paid impressions are also passed to LoadAttribution, which
 * decides the format of each load. Spread condenses the collected lists into percentiles, and
 * small helpers look parameters up by key.
 */
using System.Text.Json.Serialization;

namespace BlockPuzzle.Warehouse;

/// <summary>Percentiles of a list of values (linear between ranks, as quantile_cont); all zero for none.</summary>
public sealed record Spread(long Count, double P50, double P90, double Max)
{
    public static Spread Of(List<double> values)
    {
        // Without this exit, sorted[^1] and the index in Quantile would throw on an empty array.
        if (values.Count == 0) return new Spread(0, 0, 0, 0);
        // Sorts into a new array, so the caller's list keeps its order; Compute hands the same
        // lists on for plotting.
        var sorted = values.Order().ToArray();
        return new Spread(sorted.Length, Quantile(sorted, 0.5), Quantile(sorted, 0.9), sorted[^1]);
    }

    /// <summary>
    /// Needs a non-empty array in ascending order and q from 0 to 1. For 10, 20, 30, 40 and q 0.9,
    /// the position is 0.9 * 3 = 2.7, so the result is 30 + (40 - 30) * 0.7 = 37.
    /// </summary>
    public static double Quantile(double[] sorted, double q)
    {
        var at = q * (sorted.Length - 1);
        var low = (int)Math.Floor(at);
        // At the last rank there is no higher neighbour: the index stays on the last element and
        // the difference becomes zero. This also covers a single value.
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }
}

/// <summary>One ad format's road from request to click.</summary>
public sealed record AdFormatFigures(string Format, long Requested, long Loaded, long Failed, long Shown, long Clicked, double FillRate, double Revenue);

/// <summary>How many installations reached a step of the first launch.</summary>
public sealed record FunnelStep(string Step, long Installations);

/// <summary>
/// The answers a maker asks first, worked out from export rows in store order (so they serve any
/// source of rows: a store, files, a simulation). Counting rules: a game is a level_end; an ad shown
/// is a paid impression; an interstitial is counted once, by its shown log (the show_interstitial
/// that carries network_connect_type; the request log does not); a load result answers the oldest
/// open request of its session (a banner's refresh, with none open, is a banner's) until its show
/// names its format (<see cref="LoadAttribution"/>); play time is the
/// time in the foreground (engagement_time_msec).
/// </summary>
public sealed class EventSummary
{
    /// <summary>
    /// Paid impressions in these formats enter the gap measure; others, such as banners, neither
    /// give a gap nor reset it. The match is exact, case included.
    /// </summary>
    public static readonly string[] FullScreenFormats = ["interstitial", "app_open", "rewarded", "rewarded_video"];

    public long Events { get; init; }
    public long Sessions { get; init; }
    public long Installations { get; init; }
    public double PlaySeconds { get; init; }
    public long Games { get; init; }
    public Spread GameSeconds { get; init; } = Spread.Of([]);
    public Spread Scores { get; init; } = Spread.Of([]);
    public IReadOnlyList<AdFormatFigures> Ads { get; init; } = [];
    /// <summary>
    /// Counted from show logs, so it can differ from the interstitial entry in Ads, whose Shown
    /// counts paid impressions.
    /// </summary>
    public long InterstitialsShown { get; init; }
    /// <summary>
    /// Sums the dollar value of every row that has one, whatever its event name, while the revenue
    /// in Ads takes paid impressions alone.
    /// </summary>
    public double Revenue { get; init; }
    public double RevenuePerPlayHour { get; init; }
    public double RevenuePerSession { get; init; }
    public Spread SecondsBetweenFullScreenAds { get; init; } = Spread.Of([]);
    /// <summary>Consent events by name (forms shown, answers).</summary>
    public IReadOnlyDictionary<string, long> ConsentOutcomes { get; init; } = new Dictionary<string, long>();
    /// <summary>Per purpose (analytics_storage, ads_storage), how many installations' last event stood at each answer.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> ConsentByPurpose { get; init; } = new Dictionary<string, IReadOnlyDictionary<string, long>>();
    /// <summary>
    /// Steps are counted independently: reaching a later one does not imply the earlier ones, so a
    /// count can be higher than the one before it.
    /// </summary>
    public IReadOnlyList<FunnelStep> TutorialFunnel { get; init; } = [];
    /// <summary>Warnings and errors by kind: collection rules broken, ad load and show failures by code, crash reports.</summary>
    public IReadOnlyDictionary<string, long> Problems { get; init; } = new Dictionary<string, long>();

    // What the report plots (left out of the JSON).
    /// <summary>(hours of play so far, revenue so far) at each revenue event.</summary>
    [JsonIgnore]
    public IReadOnlyList<(double hours, double revenue)> RevenueOverPlay { get; init; } = [];
    /// <summary>Ads shown in each whole hour of play (index = hour).</summary>
    [JsonIgnore]
    public IReadOnlyList<long> AdsPerPlayHour { get; init; } = [];
    /// <summary>
    /// The values behind GameSeconds, in row order and unsorted.
    /// </summary>
    [JsonIgnore]
    public IReadOnlyList<double> GameLengths { get; init; } = [];
    [JsonIgnore]
    public IReadOnlyList<double> FinalScores { get; init; } = [];
    [JsonIgnore]
    public IReadOnlyList<double> FullScreenGaps { get; init; } = [];

    /// <summary>
    /// Works the summary out. <paramref name="adUnitFormats"/> names the format of each ad unit by the last
    /// six characters of its id (what a request carries); <paramref name="problems"/> adds what the rows do
    /// not hold (the collection rules events broke, crash reports).
    /// </summary>
    public static EventSummary Compute(IEnumerable<ExportRow> rows, IReadOnlyDictionary<string, string>? adUnitFormats = null,
        IReadOnlyDictionary<string, long>? problems = null)
    {
        // With no map given, each requested unit falls under "unknown".
        var units = adUnitFormats ?? new Dictionary<string, string>();
        var sessions = new HashSet<long>();
        var installations = new HashSet<string>();
        var requested = new Dictionary<string, long>();
        // Its counts are read after the loop, because a later impression can still move a load or
        // failure from one format to another.
        var loads = new LoadAttribution();
        var shown = new Dictionary<string, long>();
        var clicked = new Dictionary<string, long>();
        var revenueByFormat = new Dictionary<string, double>();
        // Time of the last full-screen ad by session, so a gap never spans two sessions.
        var lastFullScreen = new Dictionary<long, long>();
        var consent = new Dictionary<string, long>();
        // Each row overwrites its installation's entry, which leaves the answers of the last row
        // read.
        var lastPrivacy = new Dictionary<string, PrivacyInfo>();
        var funnel = new Dictionary<int, HashSet<string>>();
        // Copied because the loop adds its own kinds; the caller's dictionary stays unchanged.
        var issues = problems == null ? new Dictionary<string, long>() : new Dictionary<string, long>(problems);
        var lengths = new List<double>();
        var scores = new List<double>();
        var gaps = new List<double>();
        var revenueOverPlay = new List<(double, double)>();
        var adsPerHour = new List<long>();
        long events = 0, games = 0, interstitials = 0;
        double engagementMs = 0, revenue = 0;

        foreach (var row in rows)
        {
            events++;
            // Rows without a session number share session 0, which then counts as a session.
            var session = Int(row, "ga_session_number") ?? 0;
            sessions.Add(session);
            var installation = row.user_pseudo_id ?? "";
            installations.Add(installation);
            // Added before the hours are worked out, so a row's own foreground time is part of its
            // position on the play clock. The clock runs on across sessions and installations:
            // 5,400,000 ms in total gives 1.5 hours.
            engagementMs += Int(row, "engagement_time_msec") ?? 0;
            var hours = engagementMs / 3_600_000;
            lastPrivacy[installation] = row.privacy_info;
            if (row.event_value_in_usd is { } usd)
            {
                revenue += usd;
                revenueOverPlay.Add((hours, revenue));
            }
            switch (row.event_name)
            {
                case "level_end":
                    games++;
                    // A game without a play time still counts in games but adds no length, so the
                    // Count of GameSeconds can be below Games. Scores work the same way.
                    if (Int(row, "play_time") is { } seconds) lengths.Add(seconds);
                    if (Int(row, "score") is { } score) scores.Add(score);
                    Reach(funnel, 4, installation);
                    break;
                case "admob_ad_request":
                    {
                        var id = Text(row, "ad_id") ?? "";
                        var format = units.GetValueOrDefault(id, "unknown");
                        Add(requested, format);
                        // Has to happen in row order, since a load result takes the oldest request
                        // still open in its session.
                        loads.Request(session, format);
                        break;
                    }
                case "admob_ad_load_success":
                case "admob_ad_load_fail":
                    {
                        loads.Answer(session, row.event_name == "admob_ad_load_fail", Text(row, "ad_response_id"));
                        if (row.event_name == "admob_ad_load_fail") Add(issues, "ad load failed, code " + (IntOrText(row, "error_code") ?? "none"));
                        break;
                    }
                case "admob_ad_open_success":
                    // The response id and value are both needed: the value pairs this log with its
                    // paid impression, and the id then finds the load whose format is confirmed or
                    // corrected.
                    if (Text(row, "ad_response_id") is { } shownId && Int(row, "ad_value") is { } shownValue) loads.Opened(session, shownId, shownValue);
                    break;
                case "admob_ad_open_fail":
                    Add(issues, "ad show failed, code " + (IntOrText(row, "error_code") ?? "none"));
                    break;
                case "paid_ad_impression":
                    {
                        var format = Text(row, "ad_format") ?? "unknown";
                        Add(shown, format);
                        // The other half of the pair. Either half may come first; LoadAttribution
                        // holds it until the next one of its session arrives.
                        if (Int(row, "valuemicros") is { } micros) loads.Paid(session, format, micros);
                        if (row.event_value_in_usd is { } paid) revenueByFormat[format] = revenueByFormat.GetValueOrDefault(format) + paid;
                        // Hours without ads are filled with zeros so that the index stays the
                        // hour. A first ad at 2.4 hours gives 0, 0, 1; the list ends at the last
                        // hour that had an ad.
                        var hour = (int)Math.Floor(hours);
                        while (adsPerHour.Count <= hour) adsPerHour.Add(0);
                        adsPerHour[hour]++;
                        if (FullScreenFormats.Contains(format))
                        {
                            // Microseconds to seconds: 5,000,000 and then 95,000,000 give a gap of
                            // 90. The old time must be read before the next line replaces it; a
                            // row without a timestamp does neither.
                            if (lastFullScreen.TryGetValue(session, out var before) && row.event_timestamp is { } now) gaps.Add((now - before) / 1e6);
                            if (row.event_timestamp is { } at) lastFullScreen[session] = at;
                        }
                        break;
                    }
                case "paid_ad_click":
                    Add(clicked, Text(row, "ad_format") ?? "unknown");
                    break;
                case "show_interstitial":
                    if (Has(row, "network_connect_type")) interstitials++;
                    break;
                case "cmp_impression":
                case "cmp_user_consent":
                case "cmp_user_do_not_consent":
                    Add(consent, row.event_name);
                    break;
                case "my_first_open":
                    Reach(funnel, 1, installation);
                    break;
                case "tutorial_begin":
                    Reach(funnel, 2, installation);
                    break;
                case "tutorial_complete":
                    Reach(funnel, 3, installation);
                    break;
                case "level_up":
                    // Other level_up events are ignored; this exact text marks the second game.
                    if (Text(row, "game_play") == "Play Game 2") Reach(funnel, 5, installation);
                    break;
                default:
                    // Matches by prefix, so any ending of the name counts as the same step. A row
                    // with no event name ends up here and reaches no step.
                    if (row.event_name?.StartsWith("start_tutorial", StringComparison.Ordinal) == true) Reach(funnel, 2, installation);
                    else if (row.event_name?.StartsWith("finish_tutorial", StringComparison.Ordinal) == true) Reach(funnel, 3, installation);
                    break;
            }
        }

        // The union keeps a format that appears in just one of the counts, such as a banner
        // refresh loaded without a request. Ordinal order makes the output independent of culture.
        var formats = requested.Keys.Concat(loads.Loaded.Keys).Concat(loads.Failed.Keys).Concat(shown.Keys).Concat(clicked.Keys).Distinct().Order(StringComparer.Ordinal);
        var playHours = engagementMs / 3_600_000;
        return new EventSummary
        {
            Events = events,
            Sessions = sessions.Count,
            Installations = installations.Count,
            PlaySeconds = engagementMs / 1000,
            Games = games,
            GameSeconds = Spread.Of(lengths),
            Scores = Spread.Of(scores),
            Ads = formats.Select(f =>
            {
                var asked = requested.GetValueOrDefault(f);
                var fails = loads.Failed.GetValueOrDefault(f);
                // The fill rate is the share of requests not matched by a failure: 10 requests
                // with 3 failures give 0.7. Failures can outnumber requests, as failed refreshes
                // have none of their own, so they are capped to keep the rate from going below 0.
                return new AdFormatFigures(f, asked, loads.Loaded.GetValueOrDefault(f), fails, shown.GetValueOrDefault(f), clicked.GetValueOrDefault(f),
                    asked > 0 ? (double)(asked - Math.Min(fails, asked)) / asked : 0, revenueByFormat.GetValueOrDefault(f));
            }).ToList(),
            InterstitialsShown = interstitials,
            Revenue = revenue,
            RevenuePerPlayHour = playHours > 0 ? revenue / playHours : 0,
            RevenuePerSession = sessions.Count > 0 ? revenue / sessions.Count : 0,
            SecondsBetweenFullScreenAds = Spread.Of(gaps),
            ConsentOutcomes = consent,
            ConsentByPurpose = new Dictionary<string, IReadOnlyDictionary<string, long>>
            {
                ["analytics_storage"] = CountAnswers(lastPrivacy.Values.Select(p => p.analytics_storage)),
                ["ads_storage"] = CountAnswers(lastPrivacy.Values.Select(p => p.ads_storage)),
            },
            TutorialFunnel = FunnelSteps.Select((name, i) => new FunnelStep(name, funnel.GetValueOrDefault(i + 1)?.Count ?? 0)).ToList(),
            Problems = issues,
            RevenueOverPlay = revenueOverPlay,
            AdsPerPlayHour = adsPerHour,
            GameLengths = lengths,
            FinalScores = scores,
            FullScreenGaps = gaps,
        };
    }

    /// <summary>
    /// Position matters: the name at index i belongs to step i + 1 in the Reach calls, so a step
    /// added or moved here needs those numbers changed too.
    /// </summary>
    public static readonly string[] FunnelSteps = ["first open", "tutorial begun", "tutorial complete", "first game over", "second game"];

    /// <summary>
    /// Each installation gives one answer, null included, so the counts add up to the number of
    /// installations.
    /// </summary>
    private static Dictionary<string, long> CountAnswers(IEnumerable<string?> answers)
    {
        var counts = new Dictionary<string, long>();
        foreach (var a in answers) Add(counts, a ?? "unanswered");
        return counts;
    }

    /// <summary>
    /// A set per step makes repeats harmless: an installation that ends ten games is still counted
    /// once at step 4.
    /// </summary>
    private static void Reach(Dictionary<int, HashSet<string>> funnel, int step, string installation)
    {
        if (!funnel.TryGetValue(step, out var set)) funnel[step] = set = [];
        set.Add(installation);
    }

    private static void Add(Dictionary<string, long> counts, string key) => counts[key] = counts.GetValueOrDefault(key) + 1;

    /// <summary>
    /// The first parameter with the key wins; null means the key is absent.
    /// </summary>
    private static ParamValue? Value(ExportRow row, string key)
    {
        foreach (var p in row.event_params)
            if (p.key == key) return p.value;
        return null;
    }

    /// <summary>
    /// Tests presence alone: a parameter whose value fields are all null still counts.
    /// </summary>
    private static bool Has(ExportRow row, string key) => Value(row, key) != null;

    /// <summary>
    /// Prefers the integer; a double is cut toward zero, so 12.9 becomes 12. A text value gives
    /// null, even if it holds digits.
    /// </summary>
    private static long? Int(ExportRow row, string key) => Value(row, key) is { } v ? v.int_value ?? (v.double_value is { } d ? (long)d : null) : null;

    private static string? Text(ExportRow row, string key) => Value(row, key)?.string_value;

    /// <summary>
    /// Error codes may be logged as text or as a number; both become the same text, so they fall
    /// under one problem kind.
    /// </summary>
    private static string? IntOrText(ExportRow row, string key) =>
        Value(row, key) is { } v ? v.string_value ?? v.int_value?.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
}

/*
 * Checks the naming, length and count rules that the local analytics service applies to events and
 * user properties. Calls go in through AnalyticsSdk.Analytics, and the results are read from two
 * places: warnings in the captured log, and rows in the store behind StoreFixture. A broken rule
 * is reported but the data is still stored, whereas a null name or list is logged and dropped. The
 * last test turns the same rules on the events declared by the service layer itself, found by
 * reflection.
 */
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.StandIns.Analytics;
using Talvo;

namespace BlockPuzzle.StandIns.Tests.Analytics;

public class CollectionRuleTests
{
    private const string Prefix = "analytics rule:";

    /// <summary>
    /// Called without arguments this gives an empty array, not null. The rule test depends on the
    /// difference, because a null list there means that the entry is a user property.
    /// </summary>
    private static AnalyticsParameter[] Params(params AnalyticsParameter[] p) => p;

    /// <summary>
    /// Names are distinct (p0, p1, ...), so Numbered(26) breaks the count limit alone and does not
    /// also trip the warning for a name given twice.
    /// </summary>
    private static AnalyticsParameter[] Numbered(int count) =>
        Enumerable.Range(0, count).Select(i => new AnalyticsParameter("p" + i, (long)i)).ToArray();

    /// <summary>Each breaks exactly one rule: an event (name, parameters) or a user property (name, value).</summary>
    private static readonly Dictionary<string, (string name, AnalyticsParameter[]? parameters, string? value, string flagged)> Rules = new()
    {
        ["event name empty"] = ("", Params(), null, "name is empty"),
        ["event name longer than 40"] = (new string('e', 41), Params(), null, "has 41 characters (at most 40)"),
        ["event name of other characters"] = ("level-end", Params(), null, "other than letters, digits and underscores"),
        ["event name not starting with a letter"] = ("1st_level", Params(), null, "does not start with a letter"),
        ["reserved event name"] = ("session_start", Params(), null, "reserved for the service's own events"),
        ["reserved event name prefix"] = ("firebase_level", Params(), null, "reserved prefix \"firebase_\""),
        ["more than 25 parameters"] = ("level_end", Numbered(26), null, "has 26 parameters (at most 25)"),
        ["parameter name longer than 40"] = ("level_end", Params(new AnalyticsParameter(new string('n', 41), 1L)), null, "has 41 characters (at most 40)"),
        ["parameter name of other characters"] = ("level_end", Params(new AnalyticsParameter("score%", 1L)), null, "other than letters"),
        ["parameter name not starting with a letter"] = ("level_end", Params(new AnalyticsParameter("_score", 1L)), null, "does not start with a letter"),
        ["reserved parameter name prefix"] = ("level_end", Params(new AnalyticsParameter("ga_session", 1L)), null, "reserved prefix \"ga_\""),
        ["text value longer than 100"] = ("level_end", Params(new AnalyticsParameter("mode", new string('v', 101))), null, "value has 101 characters (at most 100)"),
        ["user property name longer than 24"] = (new string('u', 25), null, "x", "has 25 characters (at most 24)"),
        ["user property name of other characters"] = ("device-segment", null, "x", "other than letters"),
        ["user property name not starting with a letter"] = ("9lives", null, "x", "does not start with a letter"),
        ["reserved user property name"] = ("first_open_time", null, "x", "name is reserved"),
        ["reserved user property prefix"] = ("google_segment", null, "x", "reserved prefix \"google_\""),
        ["user property value longer than 36"] = ("segment", null, new string('v', 37), "value has 37 characters (at most 36)"),
        ["more than 25 user properties"] = ("the_26th", null, "x", "would be user property 26 (at most 25)"),
        ["app_install is reserved"] = ("app_install", Params(), null, "reserved for the service's own events"),
        ["41 astral letters"] = (string.Concat(Enumerable.Repeat("\U0001D4D0", 41)), Params(), null, "has 41 characters (at most 40)"),
        ["a value of 101 astral letters"] = ("level_end", Params(new AnalyticsParameter("mode", string.Concat(Enumerable.Repeat("\U0001D4D0", 101)))), null, "value has 101 characters (at most 100)"),
    };

    /// <summary>
    /// Each string below is a key of Rules. A key that is missing there throws at the lookup, and
    /// an entry added to Rules without its own InlineData line is simply not run, so the two lists
    /// have to change together.
    /// </summary>
    [Theory]
    [InlineData("event name empty")]
    [InlineData("event name longer than 40")]
    [InlineData("event name of other characters")]
    [InlineData("event name not starting with a letter")]
    [InlineData("reserved event name")]
    [InlineData("reserved event name prefix")]
    [InlineData("more than 25 parameters")]
    [InlineData("parameter name longer than 40")]
    [InlineData("parameter name of other characters")]
    [InlineData("parameter name not starting with a letter")]
    [InlineData("reserved parameter name prefix")]
    [InlineData("text value longer than 100")]
    [InlineData("user property name longer than 24")]
    [InlineData("user property name of other characters")]
    [InlineData("user property name not starting with a letter")]
    [InlineData("reserved user property name")]
    [InlineData("reserved user property prefix")]
    [InlineData("user property value longer than 36")]
    [InlineData("more than 25 user properties")]
    [InlineData("app_install is reserved")]
    [InlineData("41 astral letters")]
    [InlineData("a value of 101 astral letters")]
    public void Each_rule_broken_is_flagged_once_and_what_was_sent_is_kept(string rule)
    {
        // A null parameters field marks a user property, sent with value; otherwise the entry is
        // an event and value is unused.
        var (name, parameters, value, flagged) = Rules[rule];
        using var f = new StoreFixture();
        // Only this case needs earlier state: prop_0 to prop_24 take up the 25 places, so
        // "the_26th" is the first name over the limit.
        if (rule == "more than 25 user properties")
            for (var i = 0; i < AnalyticsRules.MaxUserProperties; i++) AnalyticsSdk.Analytics.SetUserProperty("prop_" + i, "v");
        // Capturing starts after the filling above, so the lines examined come from the single
        // call under test.
        using var log = Log.Capture(LogLevel.Warning);

        if (parameters != null) AnalyticsSdk.Analytics.LogEvent(name, parameters);
        else AnalyticsSdk.Analytics.SetUserProperty(name, value);

        // Assert.Single fails on a second rule line as well as on none, so an input such as
        // "_score" must be reported for its first letter only and not for its characters too.
        var line = Assert.Single(log.Lines, l => l.Contains(Prefix, StringComparison.Ordinal));
        Assert.Contains(flagged, line, StringComparison.Ordinal);
        if (parameters != null)
        {
            // The event is expected in the store under its offending name and with its parameters
            // in the order sent, the 26th included: breaking a rule neither drops nor trims it.
            // The same warning text is kept with the stored event.
            var stored = Assert.Single(f.Events());
            Assert.Equal(name, stored.Name);
            Assert.Equal(parameters.Select(p => p.Name), stored.Parameters.Select(p => p.Name));
            Assert.Contains(flagged, Assert.Single(stored.Warnings), StringComparison.Ordinal);
        }
        else
        {
            // User properties carry no stored warning to check here, so the test only confirms
            // that the name and the full value, even one of 37 characters, were kept.
            Assert.Contains(new KeyValuePair<string, string?>(name, value), f.Users().properties);
        }
    }

    /// <summary>
    /// Counterpart of the rule test: each value sits exactly on its limit, so an off-by-one in a
    /// comparison would show up here as a warning.
    /// </summary>
    [Fact]
    public void Events_and_properties_at_the_limits_are_not_flagged()
    {
        using var f = new StoreFixture();
        using var log = Log.Capture(LogLevel.Warning);
        // 24 numbered parameters plus this one make 25, and the extra one also has the longest
        // allowed name (40) and text value (100).
        var full = Numbered(24).Append(new AnalyticsParameter(new string('n', 40), new string('v', 100))).ToArray();
        AnalyticsSdk.Analytics.LogEvent(new string('e', 40), full);
        AnalyticsSdk.Analytics.LogEvent("screen_view", Params(new AnalyticsParameter("screen_name", "home")));
        // Accented letters count as letters, and a digit is accepted anywhere but in first place.
        AnalyticsSdk.Analytics.LogEvent("ad_impression", Params(new AnalyticsParameter("niveau_été2", 2L)));
        // Letters outside the basic plane count one each, as the service counts them.
        var astral = string.Concat(Enumerable.Repeat("\U0001D4D0", 40));
        // U+1D4D0 takes two chars in a .NET string, so this name has a Length of 80 and its value
        // a Length of 200. Both pass only if code points are counted instead of chars.
        AnalyticsSdk.Analytics.LogEvent(astral, Params(new AnalyticsParameter(astral, string.Concat(Enumerable.Repeat("\U0001D4D0", 100)))));
        AnalyticsSdk.Analytics.SetUserProperty("prop_2", string.Concat(Enumerable.Repeat("\U0001D4D0", 36)));
        // Sets prop_0 to prop_23. prop_2 exists already from the line before, so this makes 24
        // properties in all, and the 24-character name that follows is the 25th and last one
        // allowed.
        for (var i = 0; i < AnalyticsRules.MaxUserProperties - 1; i++) AnalyticsSdk.Analytics.SetUserProperty("prop_" + i, "v");
        AnalyticsSdk.Analytics.SetUserProperty(new string('u', 24), new string('v', 36));
        // Setting a property again, or clearing one, adds none.
        AnalyticsSdk.Analytics.SetUserProperty("prop_0", "again");
        // With all 25 places taken, clearing prop_1 and setting it again must not be counted as a
        // 26th property.
        AnalyticsSdk.Analytics.SetUserProperty("prop_1", null);
        AnalyticsSdk.Analytics.SetUserProperty("prop_1", "back");

        // Stricter than the other tests: no warning of any kind may be logged, not just none that
        // carries the rule prefix.
        Assert.Empty(log.Lines);
        Assert.All(f.Events(), e => Assert.Empty(e.Warnings));
    }

    /// <summary>
    /// Score is sent as 1, 2 and 5 in places one, three and five. The stored list is mode, level,
    /// score = 5: earlier occurrences disappear and the survivor takes the position of the last
    /// one. The three occurrences give one warning, not one for each repeat.
    /// </summary>
    [Fact]
    public void A_name_given_twice_keeps_its_last_value_in_the_last_place_with_a_warning()
    {
        using var f = new StoreFixture();
        using var log = Log.Capture(LogLevel.Warning);
        AnalyticsSdk.Analytics.LogEvent("level_end", Params(new AnalyticsParameter("score", 1L), new AnalyticsParameter("mode", "classic"), new AnalyticsParameter("score", 2L), new AnalyticsParameter("level", "3"), new AnalyticsParameter("score", 5L)));

        var stored = Assert.Single(f.Events());
        Assert.Equal(new[] { ("mode", (object?)"classic"), ("level", "3"), ("score", 5L) }, stored.Parameters.Select(p => (p.Name, p.Value)));
        var line = Assert.Single(log.Lines, l => l.Contains(Prefix, StringComparison.Ordinal));
        Assert.Contains("event \"level_end\" parameter \"score\" is given 3 times: the last value is kept", line, StringComparison.Ordinal);
        Assert.Contains("given 3 times", Assert.Single(stored.Warnings), StringComparison.Ordinal);
    }

    /// <summary>Calls with a null where the service needs a name or a list: each is logged and dropped, and what follows is kept.</summary>
    public static TheoryData<string> NullCalls => new() { "event name", "parameter list", "parameter", "parameter name", "user property name" };

    /// <summary>
    /// The null! arguments only quiet the compiler; a real null reaches the service. An exception
    /// from any of these calls would fail the test, which is how the "without throwing" part is
    /// checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(NullCalls))]
    public void A_null_name_or_list_is_logged_and_dropped_without_throwing(string what)
    {
        using var f = new StoreFixture();
        using var log = Log.Capture(LogLevel.Warning);
        var analytics = AnalyticsSdk.Analytics;
        switch (what)
        {
            case "event name": analytics.LogEvent(null!, Params(new AnalyticsParameter("score", 1L))); break;
            case "parameter list": analytics.LogEvent("level_end", null!); break;
            // The valid score comes before the null entry, so the test can tell a dropped
            // parameter from a dropped event.
            case "parameter": analytics.LogEvent("level_end", Params(new AnalyticsParameter("score", 1L), null!)); break;
            case "parameter name": analytics.LogEvent("level_end", Params(new AnalyticsParameter("score", 1L), new AnalyticsParameter(null!, 2L))); break;
            default: analytics.SetUserProperty(null!, "x"); break;
        }
        // Two ordinary calls follow the bad one to show that the service still accepts events and
        // properties after it.
        analytics.LogEvent("after", Params());
        analytics.SetUserProperty("segment", "a");

        // Only the words "analytics" and "null" are required, in one line, so the message may be
        // reworded as long as it keeps both.
        Assert.Contains(log.Lines, l => l.Contains("analytics", StringComparison.Ordinal) && l.Contains("null", StringComparison.Ordinal));
        var events = f.Events();
        // A bad parameter is what is dropped, not the event around it.
        if (what is "parameter" or "parameter name")
            Assert.Equal(new[] { "score" }, events.Single(e => e.Name == "level_end").Parameters.Select(p => p.Name));
        else
            Assert.DoesNotContain(events, e => e.Name == "level_end");
        Assert.Contains(events, e => e.Name == "after");
        // Exactly one property may exist, which also proves that the null-named one left no row
        // behind.
        Assert.Equal(new KeyValuePair<string, string?>("segment", "a"), Assert.Single(f.Users().properties));
    }

    /// <summary>
    /// New event classes are picked up by reflection, so one whose name or parameter names break a
    /// rule fails here without being listed anywhere.
    /// </summary>
    [Fact]
    public void Every_event_the_service_layer_declares_keeps_the_rules()
    {
        using var f = new StoreFixture();
        TalvoAnalyticTracker.FirebaseReady = true;
        using var log = Log.Capture(LogLevel.Warning);
        // Takes concrete subclasses with a public parameterless constructor, since they are
        // created through Activator below. An event class that only has constructors with
        // arguments is passed over and gets no check from this test.
        var kinds = typeof(BaseTalvoAnalyticLog).Assembly.GetTypes()
            .Where(t => typeof(BaseTalvoAnalyticLog).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .ToList();
        // Guards against a scan that finds little or nothing: with an empty list the loop would do
        // no work and the remaining asserts would hold trivially.
        Assert.True(kinds.Count > 20, string.Join(", ", kinds.Select(k => k.Name)));
        foreach (var kind in kinds)
        {
            // Created with its field defaults. Only public, writable instance fields of type
            // string are then filled in; numbers and other types are posted as they stand.
            var e = (BaseTalvoAnalyticLog)Activator.CreateInstance(kind)!;
            // Text fields left empty get a value, as a level number would be.
            foreach (var field in kind.GetFields().Where(x => x.FieldType == typeof(string) && !x.IsInitOnly && !x.IsStatic))
                if (field.GetValue(e) is "" or null) field.SetValue(e, "1");
            e.Post(true);
        }
        f.Host.Step();

        // Some events bring others along (a level start its milestone event).
        var sent = f.Events().Where(e => e.Source == StoreSource.Analytics).ToList();
        // Absence of warnings proves nothing if nothing was sent, so at least as many analytics
        // events as classes are required. Rows from other sources are left out, because counting
        // them could hide events that never arrived.
        Assert.True(sent.Count >= kinds.Count, string.Join(", ", sent.Select(e => e.Name)));
        Assert.DoesNotContain(log.Lines, l => l.Contains(Prefix, StringComparison.Ordinal));
    }
}

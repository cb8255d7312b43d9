/*
 * Checks how TemplateConditions answers condition expressions for one app instance, and how
 * RemoteConfigTemplate.TryParse uses those answers to choose parameter values. Instance builds the
 * context the tests share, with a fixed clock so that date conditions do not change from run to
 * run. Holds returns the verdict and hands back an error when an expression cannot be read, which
 * lets the tests tell a real "no" from a failure.
 */
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.StandIns.Remote;

namespace BlockPuzzle.StandIns.Tests;

public class TemplateConditionTests
{
    /// <summary>
    /// The id, first-open time, user properties and clock are passed as functions, the rest as
    /// plain values. Without properties the instance gets level 12 and a skin; without firstOpen it
    /// has no first-open time.
    /// </summary>
    private static ConditionContext Instance(string id = "instance-1", IReadOnlyDictionary<string, string>? properties = null, DateTime? firstOpen = null) => new()
    {
        AppId = "com.talvo.blockpuzzle",
        AppVersion = "1.10.2",
        Os = "linux",
        Language = "en-gb",
        Country = "GB",
        RandomizationId = () => id,
        FirstOpenUtc = () => firstOpen,
        UserProperties = () => properties ?? new Dictionary<string, string> { ["level"] = "12", ["skin"] = "forest_green" },
        UtcNow = () => new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc),
    };

    /// <summary>
    /// Several rows pin down a rule. 'en' covers en-gb but 'en-US' does not. Versions compare part
    /// by part as numbers, so 1.10.2 is above 1.9 and below 1.10.10. A property that is missing or
    /// not a number makes the condition false without an error, even for notContains. 14:00 in
    /// Paris in January is 13:00 UTC, an hour after the instance's clock.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("app.id == 'com.talvo.blockpuzzle'", true)]
    [InlineData("app.id != 'com.talvo.blockpuzzle'", false)]
    [InlineData("device.os == 'Linux'", true)]
    [InlineData("device.os == 'ios' && true", false)]
    [InlineData("device.language in ['fr', 'en']", true)]
    [InlineData("device.language in ['en-US']", false)]
    [InlineData("device.country in ['gb', 'ie']", true)]
    [InlineData("app.version >= '1.9'", true)]
    [InlineData("app.version.<(['1.10.10'])", true)]
    [InlineData("app.version.matches(['1\\.10\\..*'])", true)]
    [InlineData("app.version.contains(['2.'])", false)]
    [InlineData("app.build.notContains(['beta'])", true)]
    [InlineData("app.userProperty['level'] > 10 && app.userProperty['level'] <= 12", true)]
    [InlineData("app.userProperty['skin'].exactlyMatches(['forest_green'])", true)]
    [InlineData("app.userProperty['skin'] > 3", false)]
    [InlineData("app.userProperty['missing'].notContains(['x'])", false)]
    [InlineData("app.firstOpenTimestamp >= ('2026-12-01T00:00:00')", true)]
    [InlineData("app.firstOpenTimestamp < ('2026-12-01T00:00:00', 'Europe/London')", false)]
    [InlineData("dateTime < dateTime('2027-01-02T14:00:00', 'Europe/Paris')", true)]
    [InlineData("app.firebaseInstallationId in ['instance-1']", true)]
    public void An_expression_over_the_instance_holds_as_the_service_would_answer(string expression, bool holds)
    {
        var conditions = new TemplateConditions(Instance(firstOpen: new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(holds, conditions.Holds(expression, out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("device.model == 'x'")]
    [InlineData("app.id = 'x'")]
    [InlineData("percent <= 120")]
    [InlineData("app.version.matches(['('])")]
    [InlineData("app.id == 'unclosed")]
    [InlineData("true &&")]
    [InlineData("app.firstOpenTimestamp > ('2027-01-01T00:00:00', 'Mars/Olympus')")]
    public void An_expression_that_cannot_be_read_is_false_and_says_why(string expression)
    {
        // No first-open time is set, yet the row with the unknown time zone must still report an
        // error instead of quietly being false.
        var conditions = new TemplateConditions(Instance());
        Assert.False(conditions.Holds(expression, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("percent <= 20", "", 20.0)]
    [InlineData("percent('spring_test') <= 50", "spring_test", 50.0)]
    [InlineData("percent('spring_test') between 10 and 35", "spring_test", 25.0)]
    [InlineData("percent > 70", "", 30.0)]
    public void A_percent_condition_splits_instances_near_its_share_and_keeps_each_one_where_it_fell(string expression, string seed, double share)
    {
        var held = 0;
        // With this many instances one standard deviation of the measured share is at most 0.5
        // percentage points, so the 1.5 allowed below is at least three of them. Fewer instances
        // would need a wider range.
        const int instances = 10_000;
        for (var i = 0; i < instances; i++)
        {
            var id = $"id-{i:x}-{i * 7919}";
            var first = new TemplateConditions(Instance(id)).Holds(expression, out _);
            // A later launch (a new resolver) answers the same for the same instance.
            Assert.Equal(first, new TemplateConditions(Instance(id)).Holds(expression, out _));
            if (first) held++;
        }
        Assert.InRange(100.0 * held / instances, share - 1.5, share + 1.5);
        // The range has 100,000,000 steps, so one percent is 1,000,000 of them.
        Assert.InRange(TemplateConditions.MicroPercentile("id-1", seed), 0, 99_999_999);
    }

    [Fact]
    public void Seeds_split_the_same_instances_independently()
    {
        var both = 0;
        for (var i = 0; i < 4_000; i++)
        {
            var conditions = new TemplateConditions(Instance("player-" + i));
            if (conditions.Holds("percent('a') <= 50", out _) && conditions.Holds("percent('b') <= 50", out _)) both++;
        }
        // Independent halves overlap on about a quarter; one shared hash would overlap on a half.
        Assert.InRange(both, 850, 1150);
    }

    /// <summary>
    /// The order of the conditions array sets the priority. Parameter a lists two conditions that
    /// hold, in the opposite order; b has only one that fails; c asks for the in-app default; d
    /// pairs an unreadable condition with one that holds.
    /// </summary>
    private const string Template = """
        {
          "conditions": [
            {"name": "never", "expression": "false"},
            {"name": "english", "expression": "device.language in ['en']"},
            {"name": "everyone", "expression": "true"},
            {"name": "broken", "expression": "device.model == 'x'"}
          ],
          "parameters": {
            "a": {"defaultValue": {"value": "default"}, "conditionalValues": {"everyone": {"value": "everyone"}, "english": {"value": "english"}}},
            "b": {"defaultValue": {"value": "default"}, "conditionalValues": {"never": {"value": "never"}}},
            "c": {"defaultValue": {"value": "default"}, "conditionalValues": {"english": {"useInAppDefault": true}}},
            "d": {"defaultValue": {"value": "default"}, "conditionalValues": {"broken": {"value": "broken"}, "everyone": {"value": "everyone"}}}
          }
        }
        """;

    [Fact]
    public void The_first_condition_in_the_template_that_holds_gives_the_value_and_a_broken_one_is_logged_once()
    {
        using var logs = Log.Capture(LogLevel.Warning);
        var conditions = new TemplateConditions(Instance());
        Assert.True(RemoteConfigTemplate.TryParse(Template, conditions, out var values, out _));
        // The second parse reuses the same conditions object, so the single warning expected below
        // shows that a broken expression is not logged again for each parse.
        Assert.True(RemoteConfigTemplate.TryParse(Template, conditions, out _, out _));

        Assert.Equal("english", values["a"]); // "english" comes before "everyone" in the template, whatever the parameter's order
        Assert.Equal("default", values["b"]);
        Assert.False(values.ContainsKey("c")); // the in-app default: no value from here
        Assert.Equal("everyone", values["d"]);
        Assert.Single(logs.Lines, l => l.Contains("condition \"broken\"", StringComparison.Ordinal));

        // Without an instance to resolve for, only default values are used, as before.
        Assert.True(RemoteConfigTemplate.TryParse(Template, out var plain, out _));
        // The condition "everyone" is simply true, so getting the default here shows that
        // conditional values are passed over altogether.
        Assert.Equal("default", plain["a"]);
    }
}

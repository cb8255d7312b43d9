/*
 * Checks how a consent answer decides the mode in which the local ad network serves ads, and what
 * that mode does to an ad's response extras, pay and clicks. The consent fixture and the network
 * share one engine: an answer given through the fixture's platform ends up in its prefs, and the
 * network derives its mode from what is stored there. The mode is looked up again as the answer
 * changes, while a loaded ad carries the mode it was requested in. The last test leaves consent
 * aside and covers how the pay factor per mode is read from the settings file.
 */
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.StandIns.Tests.Consent;
using BlockPuzzle.Testing;

namespace BlockPuzzle.StandIns.Tests.Ads;

public class ServingModeTests
{
    private const string Unit = "ca-app-pub-7164829305126498/5827114096";

    /// <summary>
    /// Purposes are numbered from 1 and the array from 0, hence p - 1: purposes 1, 3 and 4 set
    /// indexes 0, 2 and 3. A number below 1 or above PurposeCount throws.
    /// </summary>
    private static ConsentChoices Purposes(bool vendor, params int[] purposes)
    {
        var chosen = new bool[ConsentChoices.PurposeCount];
        foreach (var p in purposes) chosen[p - 1] = true;
        return new ConsentChoices(chosen, vendor);
    }

    /// <summary>
    /// The rows vary one condition at a time. Without the vendor or without purpose 1 the mode is
    /// limited, whatever else is granted. Purposes 3 and 4 must both be present for personalized
    /// ads: 1, 3, 4 gives them, while 1, 2, 3, 7, 9, 10 lacks 4 and falls to non-personalized.
    /// Outside the region, or with null for no answer, the mode is personalized.
    /// </summary>
    public static TheoryData<string, ConsentRegion, ConsentChoices?, AdServingMode> Answers => new()
    {
        { "full consent", ConsentRegion.Eea, ConsentChoices.All, AdServingMode.Personalized },
        { "storage and basic ads, no profiles", ConsentRegion.Eea, ConsentChoices.NoProfiles, AdServingMode.NonPersonalized },
        { "rejected", ConsentRegion.Eea, ConsentChoices.None, AdServingMode.Limited },
        { "every purpose but not Google", ConsentRegion.Eea, Purposes(false, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10), AdServingMode.Limited },
        { "storage alone, basic ads by legitimate interest", ConsentRegion.Eea, Purposes(true, 1), AdServingMode.NonPersonalized },
        { "the ads profile without storage", ConsentRegion.Eea, Purposes(true, 2, 3, 4, 7, 9, 10), AdServingMode.Limited },
        { "storage and the ads profile", ConsentRegion.Eea, Purposes(true, 1, 3, 4), AdServingMode.Personalized },
        { "only one of the two profile purposes", ConsentRegion.Eea, Purposes(true, 1, 2, 3, 7, 9, 10), AdServingMode.NonPersonalized },
        { "rejected outside the region", ConsentRegion.Other, ConsentChoices.None, AdServingMode.Personalized },
        { "never asked", ConsentRegion.Eea, null, AdServingMode.Personalized },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_stored_answer_gives_the_serving_mode(string answer, ConsentRegion region, ConsentChoices? choices, AdServingMode expected)
    {
        using var f = new ConsentFixture(region);
        using var network = new LocalAdNetwork(f.Host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: true);
        // A null row skips both the update and the answer, so the network is asked for its mode
        // with nothing answered.
        if (choices != null)
        {
            f.Update();
            f.Platform.Answer(choices);
        }
        Assert.True(expected == network.ServingMode, answer);
    }

    [Fact]
    public void Without_legitimate_interest_the_basic_ads_purposes_need_consent()
    {
        using var f = new ConsentFixture();
        using var network = new LocalAdNetwork(f.Host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: true);
        f.Update();
        f.Platform.Answer(Purposes(true, 1));
        // Purpose 1 alone gave non-personalized ads in the table because legitimate interest
        // carried the rest. Overwriting that string takes the support away, and the same network
        // object must notice without a new answer.
        f.Prefs.SetString(TcfKeys.PurposeLegitimateInterests, "");
        Assert.Equal(AdServingMode.Limited, network.ServingMode);
        // The string has one digit per purpose, counted from 1, so this one consents to 1, 2, 7, 9
        // and 10. That brings basic ads back without legitimate interest.
        f.Prefs.SetString(TcfKeys.PurposeConsents, "1100001011");
        Assert.Equal(AdServingMode.NonPersonalized, network.ServingMode);
    }

    [Fact]
    public void A_changed_answer_counts_from_the_next_request_and_each_ad_keeps_the_mode_it_was_served_in()
    {
        using var f = new ConsentFixture();
        using var network = new LocalAdNetwork(f.Host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: false);
        AdScreen.Create(f.Host.Engine, network);
        f.Update();
        f.Platform.Answer(ConsentChoices.All);
        // Loading finishes over engine steps, not within the call, so the host is stepped until
        // the callback delivers an ad, and the test fails if none comes within the limit of 5.
        IFullScreenAd? Load()
        {
            IFullScreenAd? loaded = null;
            network.LoadInterstitialAd(Unit, new AdRequest(), (ad, e) => loaded = ad);
            f.Host.StepUntilOrFail(() => loaded != null, 5);
            return loaded;
        }

        var first = Load()!;
        using (var log = Log.Capture(LogLevel.Info))
        {
            f.Platform.Answer(ConsentChoices.None);
            var second = Load()!;
            Assert.Single(log.Lines, l => l.Contains("Ad network: the consent answer gives limited ads from now on", StringComparison.Ordinal));
            Assert.Equal(AdServingMode.Personalized, first.GetResponseInfo()!.ServingMode);
            Assert.Equal(AdServingMode.Limited, second.GetResponseInfo()!.ServingMode);
            Assert.Equal("1", second.GetResponseInfo()!.ResponseExtras["ltd"]);
            Assert.False(first.GetResponseInfo()!.ResponseExtras.ContainsKey("npa"));

            // A limited ad pays at its factor of the eCPM and reports no click.
            var events = new List<string>();
            second.OnAdPaid += v => events.Add("paid " + v.Value);
            second.OnAdClicked += () => events.Add("clicked");
            second.Show();
            network.Screen!.ClickShown();
            // Assert.Single also proves that the click made no event, since ClickShown has already
            // run. 8 dollars per thousand is 8000 micros an ad, times 0.3 is 2400, so 1920 to 2880
            // passes.
            var micros = long.Parse(Assert.Single(events).Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
            // 8 dollars per thousand interstitials, 0.3 of it, within the spread.
            Assert.InRange(micros, 8000 * 0.3 * 0.8, 8000 * 0.3 * 1.2);
        }
    }

    [Fact]
    public void The_file_sets_the_factor_per_mode_and_a_bad_factor_is_logged_and_left_out()
    {
        using var folder = new TestFolder();
        File.WriteAllText(Path.Combine(folder.Path, AdNetworkSettings.FileName),
            """{ "ecpm_factor": { "non_personalized": 0.5, "limited": -1, "contextual": 0.2 } }""");
        using var log = Log.Capture();

        var settings = AdNetworkSettings.Load(folder.Path, null);

        // The rejected -1 leaves limited at its default of 0.3, the unknown contextual key adds no
        // entry, and personalized, absent from the file, stays at 1.
        Assert.Equal(new Dictionary<string, double> { ["personalized"] = 1, ["non_personalized"] = 0.5, ["limited"] = 0.3 }, settings.EcpmFactor);
        Assert.Contains(log.Lines, l => l.Contains("ecpm_factor.limited = -1", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("'contextual'", StringComparison.Ordinal));
    }
}

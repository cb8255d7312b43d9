/*
 * Gives the consent tests an engine without a window and a LocalConsentPlatform installed as
 * ConsentSdk.Platform, with region, stored answer, prefs and start time chosen by the test. A test
 * usually calls Update first and then ShowForm, and answers through Platform.View. HostFixture
 * receives the static reset, since the platform is reached through a static.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.StandIns.Consent;
using BlockPuzzle.Testing;

namespace BlockPuzzle.StandIns.Tests.Consent;

/// <summary>A headless engine with the local consent platform; this machine's hashed id is <see cref="Me"/>.</summary>
internal sealed class ConsentFixture : HostFixture
{
    public const string Me = "0123456789ABCDEF0123456789ABCDEF";

    public ConsentFixture(ConsentRegion region = ConsentRegion.Eea, ConsentAnswer? answer = null, IPrefsStore? prefs = null, DateTime? startUtc = null)
        : base(StandInsStatics.ResetAll, () => new HeadlessHost(prefs: prefs, startUtc: startUtc))
    {
        Platform = new LocalConsentPlatform(Host.Engine, region, answer, () => Me);
        ConsentSdk.Platform = Platform;
    }

    public LocalConsentPlatform Platform { get; }

    public FormError? Update(params string[] testDevices)
    {
        // A placeholder that survives only if the callback has not run by the time the method
        // returns, so a missing answer cannot be mistaken for null, which means no error.
        FormError? result = new(-99, "no answer");
        var request = new ConsentRequestParameters
        {
            ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = DebugGeography.EEA, TestDeviceHashedIds = testDevices.ToList() },
        };
        Platform.RequestConsentInfoUpdate(request, e => result = e);
        return result;
    }

    /// <summary>Loads and shows the form; the dismissal count goes up when it is answered.</summary>
    public void ShowForm()
    {
        IConsentForm? form = null;
        Platform.LoadConsentForm((f, _) => form = f);
        // The form must have been delivered during the load call; otherwise form is still null and
        // this line throws.
        form!.Show(e =>
        {
            Assert.Null(e);
            Dismissals++;
        });
    }

    public int Dismissals { get; private set; }
}

/*
 * Checks the debug log and several small helpers that the service layer relies on. UIDebugLog
 * writes lines to the engine log and keeps the forced ones in a static list for a window that may
 * open later. The numbered variants are gated by TestingSettings.DebugLevel. The remaining tests
 * cover day numbers, the conversion of remote values and the service locator, and need no running
 * service layer.
 */
using BlockPuzzle.Sdk.debug;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.Tests;

public class DebugLogAndHelpersTests
{
    [Fact]
    public void Lines_go_to_the_engine_log_and_forced_ones_are_kept_for_a_window_that_does_not_exist_yet()
    {
        using var run = new SdkRun();
        UIDebugLog.Log("plain", LogType.Ads);
        UIDebugLog.Log("forced", LogType.Service, true);
        // LogError differs from Log here: the line is kept for the window but does not show up in
        // the engine log.
        UIDebugLog.LogError("error only", LogType.Service, true);
        UIDebugLog.Log(42, LogType.Bypass);

        Assert.True(run.Logs.Contains("Ads:Talvo plain"));
        Assert.True(run.Logs.Contains("Service:Talvo forced"));
        Assert.True(run.Logs.Contains("Bypass:Talvo 42"));
        Assert.False(run.Logs.Contains("error only"));
        Assert.Equal(new[] { "forced", "error only" }, UIDebugLog.Logs.Select(l => l.Mess));
        // Both kept lines are of type Service, which has index 1; the Ads and Bypass lines were
        // not forced and are absent.
        Assert.All(UIDebugLog.Logs, l => Assert.Equal(1, l.TypeIndex));
    }

    /// <summary>
    /// A line written with LogN appears while the debug level is at most N. At level 1, Log0 is
    /// silent and Log1 and Log2 write; level 3 silences all three.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(1, false, true, true)]
    [InlineData(2, false, false, true)]
    [InlineData(3, false, false, false)]
    public void Level_gated_lines_write_while_the_debug_level_is_low_enough(int level, bool log0, bool log1, bool log2)
    {
        using var run = new SdkRun();
        TestingSettings.DebugLevel = level;
        UIDebugLog.Log0("zero", LogType.Ads);
        UIDebugLog.Log1("one", LogType.Ads);
        UIDebugLog.Log2("two", LogType.Ads);
        Assert.Equal(log0, run.Logs.Contains("Ads:Talvo zero"));
        Assert.Equal(log1, run.Logs.Contains("Ads:Talvo one"));
        Assert.Equal(log2, run.Logs.Contains("Ads:Talvo two"));
    }

    [Fact]
    public void Shared_helpers()
    {
        // The result counts whole days since 1 January 1970, so a minute before midnight on the
        // first day is still 0.
        Assert.Equal(0, SdkExtenstions.GetEpochDate(new DateTime(1970, 1, 1, 23, 59, 0)));
        // 56 years of 365 days are 20,440, and the 14 leap days from 1972 to 2024 make 20,454.
        Assert.Equal(20454, SdkExtenstions.GetEpochDate(1, 1, 2026));
        Assert.True(SdkExtenstions.HasDuplicate(new[] { 1, 2, 1 }));
        Assert.False(SdkExtenstions.HasDuplicate(new[] { 1, 2, 3 }));
        Assert.Equal("interstitial", SdkExtenstions.LowercaseFirstLetter("Interstitial"));
        Assert.Equal("", SdkExtenstions.LowercaseFirstLetter(""));
        Assert.False(new AcceptAllCertificatesSignedWithASpecificKeyPublicKey().ValidateCertificate(null));
    }

    /// <summary>
    /// Text that does not convert gives false or zero and never throws. Words are matched without
    /// regard to case, but TRUE is not a number and gives 0. Fractions are cut off for a long, so
    /// 2.75 becomes 2, and 1e3 is accepted as 1000. The largest long must come back exactly, which
    /// a detour through double could not guarantee.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1L, 1d)]
    [InlineData("TRUE", true, 0L, 0d)]
    [InlineData("On", true, 0L, 0d)]
    [InlineData("off", false, 0L, 0d)]
    [InlineData("", false, 0L, 0d)]
    [InlineData("maybe", false, 0L, 0d)]
    [InlineData("2.75", false, 2L, 2.75d)]
    [InlineData("-12", false, -12L, -12d)]
    [InlineData("1e3", false, 1000L, 1000d)]
    [InlineData("9223372036854775807", false, long.MaxValue, 9.2233720368547758E18)]
    public void Remote_values_convert_as_remote_configuration_services_do(string text, bool asBool, long asLong, double asDouble)
    {
        var v = new ConfigValue(text, ValueSource.RemoteValue);
        Assert.Equal(asBool, v.BooleanValue);
        Assert.Equal(asLong, v.LongValue);
        Assert.Equal(asDouble, v.DoubleValue);
    }

    /// <summary>
    /// Registrations are keyed by type, so the second string replaces the first without an error.
    /// After a reset, resolving throws and does not return null, so callers must register first.
    /// </summary>
    [Fact]
    public void The_service_locator_maps_a_type_to_its_last_registration()
    {
        ServiceLocator.Reset();
        ServiceLocator.Register("a");
        ServiceLocator.Register("b");
        Assert.Equal("b", ServiceLocator.Resolve<string>());
        ServiceLocator.Reset();
        Assert.Throws<KeyNotFoundException>(() => ServiceLocator.Resolve<string>());
    }
}

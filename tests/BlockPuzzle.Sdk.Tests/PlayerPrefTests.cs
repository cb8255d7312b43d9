/*
 * Checks the typed wrappers over the preference store: when they write, when they call back, and
 * what they return for missing or damaged text. SdkRun supplies the store and log that the
 * wrappers use, so the tests compare a wrapper's answer with the raw stored entry. The
 * remote-backed wrappers also need CreateServiceLayer, and they move from stored to remote values
 * only once a fetch has run. A recurring rule is that unreadable text leaves the stored entry as
 * it was.
 */
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.Tests;

public class PlayerPrefTests
{
    [Fact]
    public void Int_wrapper_writes_and_calls_back_only_on_a_change()
    {
        using var run = new SdkRun();
        var calls = new List<int>();
        var p = new PlayerPrefInt("n") { OnChanged = calls.Add };
        // A missing entry already reads as 0, so assigning 0 is no change and creates no key.
        p.Value = 0;
        Assert.False(p.HasKey());
        p.Value = 3;
        p.Value = 3;
        // The stored 3 already counts as true, so this neither writes 1 nor calls back. Only the
        // steps 0 to 3 and 3 to 0 are reported.
        p.BoolValue = true;
        p.BoolValue = false;
        p.BoolValue = false;
        Assert.Equal(new[] { 3, 0 }, calls);
        // The fallback of -1 tells a stored 0 from a missing entry.
        Assert.Equal(0, run.Prefs.GetInt("n", -1));

        run.Prefs.SetInt("fresh2", 2);
        // Unlike the string and list wrappers, the int wrapper leaves its default in the store
        // after a read, but an entry that exists, such as the 2 below, wins over the default.
        Assert.Equal(5, new PlayerPrefInt("fresh", 5).Value);
        Assert.Equal(5, run.Prefs.GetInt("fresh"));
        Assert.Equal(2, new PlayerPrefInt("fresh2", 5).Value);
        // A key given as an enum member is stored under its name with the prefix extra_, so
        // renaming the member would lose the saved value.
        new PlayerPrefInt(PlayerPrefEnum.played).Value = 7;
        Assert.Equal(7, run.Prefs.GetInt("extra_played"));
    }

    [Fact]
    public void Long_wrapper_keeps_decimal_text_and_reads_a_damaged_value_as_zero_without_losing_it()
    {
        using var run = new SdkRun();
        var calls = new List<long>();
        var p = new PlayerPrefLong("big") { OnChanged = calls.Add };
        // Five billion doesn't fit in 32 bits, which is why the value is kept as decimal text. The
        // second, equal assignment brings no callback.
        p.Value = 5_000_000_000L;
        p.Value = 5_000_000_000L;
        Assert.Equal("5000000000", run.Prefs.GetString("big"));
        Assert.Single(calls);
        Assert.Equal(5_000_000_000L, new PlayerPrefLong("big").Value);

        run.Prefs.SetString("bad", "12abc");
        Assert.Equal(0L, new PlayerPrefLong("bad").Value);
        // Reading damaged text gives 0 but leaves the text in place, with a log line naming the
        // key.
        Assert.Equal("12abc", run.Prefs.GetString("bad"));
        Assert.True(run.Logs.Contains("stored 'bad' is not a decimal 64-bit int"));
    }

    [Fact]
    public void String_wrapper_reads_its_default_until_stored_and_exists_only_when_not_empty()
    {
        using var run = new SdkRun();
        var p = new PlayerPrefString("s", "dflt");
        Assert.Equal("dflt", p.Value);
        Assert.False(p.Exist);
        // Assigning what the wrapper already reads is no change, so even the default isn't
        // written.
        p.Value = "dflt";
        Assert.False(run.Prefs.HasKey("s"));
        p.Value = "";
        Assert.True(run.Prefs.HasKey("s"));
        Assert.False(p.Exist);
        p.Value = "x";
        Assert.True(p.Exist);
        p.Clear();
        Assert.Equal("dflt", p.Value);
    }

    [Theory]
    [InlineData("", true, new int[0])]
    [InlineData("1,4,8", true, new[] { 1, 4, 8 })]
    [InlineData(" 1 , -4,8 ", true, new[] { 1, -4, 8 })]
    [InlineData("1,,8", false, new int[0])]
    [InlineData("1,x", false, new int[0])]
    [InlineData("1;2", false, new int[0])]
    public void The_list_encoding_reads_comma_joined_decimals(string text, bool ok, int[] values)
    {
        Assert.Equal(ok, IntListText.TryDecode(text, out var decoded));
        Assert.Equal(values, decoded);
        // Encoding gives the canonical form without blanks: " 1 , -4,8 " comes back as "1,-4,8".
        // One bad item refuses the whole text and leaves an empty list.
        if (ok) Assert.Equal(string.Join(",", values), IntListText.Encode(decoded));
    }

    [Fact]
    public void List_wrapper_saves_every_change_and_a_damaged_stored_list_reads_as_the_default()
    {
        using var run = new SdkRun();
        var p = new PlayerPrefListInt("l", new List<int> { 9 });
        Assert.Equal(new[] { 9 }, p.Current);
        Assert.False(run.Prefs.HasKey("l"));
        Assert.Equal(new[] { 9 }, p.Get());
        // The list goes from [9] to [], [3], [3,5], [3,5,3] and then [5], as RemoveAll drops both
        // 3s. The first change starts from the default, which isn't stored until then.
        p.Remove(9);
        Assert.True(p.AddDistinct(3));
        Assert.False(p.AddDistinct(3));
        Assert.Equal("3", run.Prefs.GetString("l"));
        p.Add(5);
        p.Add(3);
        p.RemoveAll(3);
        Assert.Equal("5", run.Prefs.GetString("l"));
        p.Remove(5);
        Assert.Equal("", run.Prefs.GetString("l"));
        // A list emptied by the player's changes stays stored as empty, so a new wrapper doesn't
        // bring the default 9 back.
        Assert.Empty(new PlayerPrefListInt("l", new List<int> { 9 }).Current);

        run.Prefs.SetString("l", "1,oops");
        var damaged = new PlayerPrefListInt("l", new List<int> { 9 });
        Assert.Equal(new[] { 9 }, damaged.Current);
        Assert.Equal("1,oops", run.Prefs.GetString("l"));
        Assert.True(run.Logs.Contains("stored list 'l' is not a comma list of ints"));
    }

    [Fact]
    public void Remote_backed_wrappers_read_the_store_before_a_fetch_and_take_a_differing_remote_value_after()
    {
        using var run = new SdkRun();
        run.CreateServiceLayer();
        run.Prefs.SetFloat("f", 1.0f);
        run.Prefs.SetInt("i", 2);
        var f = new PlayerPrefRemoteFloat("f", 9f);
        var i = new PlayerPrefRemoteInt("i", 9);
        var b = new PlayerPrefRemoteBool("b", true);
        var s = new PlayerPrefRemoteString(RemoteConfigKey.mediation_platform, "admob");
        // These remote values are present before any fetch, so the reads below show that the
        // wrappers ignore them until then.
        run.Remote.Active["f"] = "1.0004";
        run.Remote.Active["i"] = "4";

        Assert.Equal(1.0f, f.Value);
        Assert.Equal(2, i.Value);
        Assert.True(b.Value);
        // Reading the default of a remote-backed wrapper stores nothing, so a later change to the
        // built-in default still takes effect.
        Assert.False(run.Prefs.HasKey("b"));

        run.Remote.NextFetchSucceeds(("b", "off"), ("mediation_platform", ""));
        run.Fetch();
        // Remote 1.0004 is too close to the stored 1.0 to count as a change, while 1.002 further
        // down is taken and saved. The tolerance lies between 0.0004 and 0.002.
        Assert.Equal(1.0f, f.Value);
        Assert.Equal(1.0f, run.Prefs.GetFloat("f"));
        Assert.Equal(4, i.Value);
        Assert.False(b.Value);
        Assert.Equal(0, run.Prefs.GetInt("b", -1));
        Assert.Equal("admob", s.DefaultValueWhenEmpty());
        Assert.False(run.Prefs.HasKey("mediation_platform"));

        // No new fetch is made here: once one has succeeded, a read compares the stored value with
        // the service's current one.
        run.Remote.Active["f"] = "1.002";
        Assert.Equal(1.002f, f.Value);
        Assert.Equal(1.002f, run.Prefs.GetFloat("f"));

        // Not a number of seconds: the stored value stands (a hold of for ever would freeze the ad overlay).
        foreach (var text in new[] { "Infinity", "1e999", "NaN" })
        {
            run.Remote.Active["f"] = text;
            Assert.Equal(1.002f, f.Value);
        }
        Assert.Equal(1.002f, run.Prefs.GetFloat("f"));
    }

    [Fact]
    public void Remote_backed_lists_change_only_after_a_good_fetch_and_never_to_text_that_is_not_a_list()
    {
        using var run = new SdkRun();
        run.CreateServiceLayer();
        var list = new PlayerPrefRemoteArrayInt("ctr_time_logs", new[] { 20, 45, 45, 90 });
        run.Remote.Active["ctr_time_logs"] = "5,6";
        Assert.Equal(new[] { 20, 45, 45, 90 }, list.Value);

        // After a failed fetch the list keeps its default although the service holds "5,6"; only a
        // good fetch lets the remote text in.
        run.Remote.NextFetchFails();
        run.Fetch();
        Assert.Equal(new[] { 20, 45, 45, 90 }, list.Value);
        Assert.False(run.Prefs.HasKey("ctr_time_logs"));

        run.Remote.NextFetchSucceeds();
        run.Fetch(first: false);
        Assert.Equal(new[] { 5, 6 }, list.Value);
        Assert.Equal("5,6", run.Prefs.GetString("ctr_time_logs"));

        // The bad item rejects the whole remote text, so the list stored at the last good read
        // stands and no partial [5] appears.
        run.Remote.Active["ctr_time_logs"] = "5,six";
        Assert.Equal(new[] { 5, 6 }, list.Value);
        Assert.True(run.Logs.Contains("remote 'ctr_time_logs' is not a comma list of ints"));
    }

    [Fact]
    public void The_test_device_id_is_the_upper_case_md5_of_the_device_id()
    {
        using var run = new SdkRun();
        Assert.Equal("d47674ac2c7e54972b55dccb0338e717", TestDevice.HashedId(""));
        Assert.Equal("9ed8c4b7f0fce179af2af2a292eaa124", TestDevice.HashedId("The quick brown fox jumps over the lazy dog"));
        // The device id comes from a replaceable delegate, so the expected hash doesn't depend on
        // the machine running the test.
        TestDevice.DeviceIdSource = () => "";
        // Passing false stores the hash in upper case, though HashedId gives lower case, and
        // passing true removes the entry.
        TestDevice.SetTestDeviceAdmob(false);
        Assert.Equal("D495655882F9D46F63A4F23FEACB0C09", run.Prefs.GetString("test_device_id"));
        TestDevice.SetTestDeviceAdmob(true);
        Assert.False(run.Prefs.HasKey("test_device_id"));
    }
}

/*
 * Checks two kinds of remote content: tables that give a value by player level, and whole
 * databases that remote JSON can override. Fetched and WithShop build a service layer on a fresh
 * SdkRun, the first with a completed fetch and the second with an optional stored JSON. Table
 * tests then query the controller, and database tests ask Kernel.GetDatabase which instance is in
 * use. Remote answers have to be prepared before the fetch that delivers them.
 */
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BlockPuzzle.Testing.Fakes.Kernel;

namespace BlockPuzzle.Sdk.Tests;

public class ByLevelAndDatabaseTests
{
    private const RemoteConfigKey Gap = RemoteConfigKey.by_level_condition_interstitial_time_gap;
    private const RemoteConfigKey Banner = RemoteConfigKey.by_level_condition_admob_banner_id;

    private static SdkRun Fetched(out RecordingKernelAnalytics analytics, params (string, string)[] values)
    {
        var run = new SdkRun();
        // A lambda cannot assign an out parameter, so the component goes through a local first.
        RecordingKernelAnalytics a = null!;
        run.CreateServiceLayer((go, k) => a = go.AddComponent<RecordingKernelAnalytics>());
        analytics = a;
        run.Controller.SetDefaults(null);
        run.Remote.NextFetchSucceeds(values);
        run.Fetch();
        return run;
    }

    /// <summary>
    /// The search walks the entries in their given order and stops at the first key above the
    /// level. With keys 1 and 20, level 19 stops at 20 and takes 60. With keys 10 and 3, level 5
    /// stops at once, so the entry for 3 is never reached and the default is returned. Empty data
    /// or empty text gives the default too.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"key\":1,\"value\":60},{\"key\":20,\"value\":40}]}", 0, -1)]
    [InlineData("{\"data\":[{\"key\":1,\"value\":60},{\"key\":20,\"value\":40}]}", 1, 60)]
    [InlineData("{\"data\":[{\"key\":1,\"value\":60},{\"key\":20,\"value\":40}]}", 19, 60)]
    [InlineData("{\"data\":[{\"key\":1,\"value\":60},{\"key\":20,\"value\":40}]}", 20, 40)]
    [InlineData("{\"data\":[{\"key\":1,\"value\":60},{\"key\":20,\"value\":40}]}", 500, 40)]
    [InlineData("{\"data\":[{\"key\":10,\"value\":5},{\"key\":3,\"value\":7}]}", 5, -1)]
    [InlineData("{\"data\":[]}", 5, -1)]
    [InlineData("", 5, -1)]
    public void By_level_lookup_takes_the_last_entry_before_the_first_that_starts_above_the_level(string json, int level, int expected)
    {
        using var run = Fetched(out _, (Gap.ToString(), json));
        Assert.Equal(expected, run.Controller.GetValueByLevel(Gap, level, -1));
    }

    [Fact]
    public void Text_tables_and_the_stored_level_work_the_same_way_and_nothing_is_resolved_before_a_good_fetch()
    {
        using var run = new SdkRun();
        run.CreateServiceLayer();
        Assert.Null(run.Controller.GetStringCollectionByKey(Banner));
        Assert.Equal("dflt", run.Controller.GetValueByLevel(Banner, 10, "dflt"));

        run.Remote.NextFetchSucceeds((Banner.ToString(), "{\"data\":[{\"key\":0,\"value\":\"a\"},{\"key\":5,\"value\":\"b\"}]}"));
        run.Fetch();
        // Calls without a level use this stored one: 7 is at or above the key 5 and gives "b",
        // while the explicit 4 gives "a".
        run.Prefs.SetInt("user_property_level", 7);
        Assert.Equal("b", run.Controller.GetValueByLevel(Banner, "dflt"));
        Assert.Equal("a", run.Controller.GetValueByLevel(Banner, 4, "dflt"));
        // The 3 is the default here, not a level; it comes back because the fetch brought no table
        // for this key.
        Assert.Equal(3, run.Controller.GetValueByLevel(Gap, 3));
        // A known number table without fetched content is an object whose data is null, whereas
        // the key in the next line has no number table at all.
        Assert.Null(run.Controller.GetIntCollectionByKey(Gap)!.data);
        Assert.Null(run.Controller.GetIntCollectionByKey(RemoteConfigKey.by_level_condition_max_banner_id));
    }

    /// <summary>
    /// Covers JSON that is cut off, a key of the wrong type, and a root that is not an object. Each
    /// one fails for its own table alone.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"key\":1,")]
    [InlineData("{\"data\":[{\"key\":\"one\",\"value\":60}]}")]
    [InlineData("[1,2]")]
    public void A_table_that_does_not_parse_is_reported_and_keeps_no_data_while_the_others_load(string json)
    {
        using var run = Fetched(out var analytics, (Gap.ToString(), json),
            (Banner.ToString(), "{\"data\":[{\"key\":0,\"value\":\"x\"}]}"));
        Assert.Equal(-1, run.Controller.GetValueByLevel(Gap, 5, -1));
        Assert.Equal("x", run.Controller.GetValueByLevel(Banner, 5, ""));
        Assert.Contains("crash", analytics.Sent);
        // The log names the key together with the rejected text, so a bad remote value can be
        // found from it.
        Assert.True(run.Logs.Contains(Gap + ":" + json));
    }

    public sealed class ShopDatabase : DataAsset
    {
        public int price = 10;
        public string title = "shop";
        public int[] packs = { 1, 2 };
    }

    public sealed class ShopRemote : BaseRemoteDatabase<ShopDatabase>
    {
        /// <summary>
        /// Uses generated metadata. The database keeps its values in public fields, which the
        /// serializer skips by default, so the context needs its IncludeFields option.
        /// </summary>
        protected override JsonTypeInfo<ShopDatabase> DatabaseJson => ShopJson.Default.ShopDatabase;
    }

    private static SdkRun WithShop(string? storedJson, out ShopDatabase origin)
    {
        var run = new SdkRun();
        // Written before the service layer is created, so that the stored JSON is already there
        // when the database is resolved.
        if (storedJson != null) run.Prefs.SetString("shop_database", storedJson);
        var local = new ShopDatabase();
        origin = local;
        run.CreateServiceLayer((go, k) =>
        {
            var remote = go.AddComponent<ShopRemote>();
            // The key links this component to the remote value and to the preference of the same
            // name, "shop_database".
            remote.remoteKey = RemoteConfigDatabaseKey.shop_database;
            k.databases = new DataAsset[] { local };
            k.remoteDatabases = new BaseRemoteDatabaseScript[] { remote };
        });
        return run;
    }

    [Fact]
    public void Before_remote_configuration_is_ready_a_database_is_resolved_from_its_stored_json()
    {
        using var run = WithShop("{\"price\":25,\"packs\":[7]}", out var origin);
        var db = Kernel.GetDatabase<ShopDatabase>()!;
        // The JSON is applied to a copy, so the local database keeps its price of 10. Members
        // missing from the JSON keep their local value, and an array is replaced whole: { 1, 2 }
        // becomes { 7 }, not a merged list.
        Assert.NotSame(origin, db);
        Assert.Equal(25, db.price);
        Assert.Equal("shop", db.title);
        Assert.Equal(new[] { 7 }, db.packs);
        Assert.Equal(10, origin.price);
    }

    [Theory]
    [InlineData("{\"price\":\"lots\"}")]
    [InlineData("not json")]
    [InlineData("[]")]
    public void A_stored_database_json_that_does_not_apply_leaves_a_plain_copy_of_the_local_database(string json)
    {
        using var run = WithShop(json, out var origin);
        var db = Kernel.GetDatabase<ShopDatabase>()!;
        // A failed JSON still gives a separate copy, unlike the case with no stored JSON, where
        // the local instance itself is returned.
        Assert.NotSame(origin, db);
        Assert.Equal(10, db.price);
    }

    [Fact]
    public void Without_stored_json_the_local_database_serves_until_a_fetch_brings_one_and_an_empty_remote_clears_it()
    {
        using var run = WithShop(null, out var origin);
        Assert.Same(origin, Kernel.GetDatabase<ShopDatabase>());

        run.Remote.NextFetchSucceeds(("shop_database", "{\"title\":\"remote\"}"));
        run.Fetch();
        Assert.Equal("remote", Kernel.GetDatabase<ShopDatabase>()!.title);
        // The fetched JSON is stored as received, ready to be applied at a later start before
        // remote configuration is available.
        Assert.Equal("{\"title\":\"remote\"}", run.Prefs.GetString("shop_database"));

        run.Remote.Active["shop_database"] = "";
        // LoadRemote is called directly, so the changed value is applied without another fetch.
        // Empty text means no override: the local instance returns and the stored copy is deleted,
        // or it would come back at the next start.
        Kernel.RemoteDict[typeof(ShopDatabase)].LoadRemote();
        Assert.Same(origin, Kernel.GetDatabase<ShopDatabase>());
        Assert.False(run.Prefs.HasKey("shop_database"));
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ByLevelAndDatabaseTests.ShopDatabase))]
internal sealed partial class ShopJson : JsonSerializerContext;

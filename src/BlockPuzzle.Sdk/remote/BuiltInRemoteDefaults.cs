/*
 * Builds the database of default values that stands in for remote configuration keys. Create
 * combines a hand-written list of plain values with entries generated from the names in
 * RemoteConfigKey, and adds the two lists of by-level keys. Each call builds new entries and
 * copies the key arrays, so a change to one database's lists does not reach the next.
 */
using K = BlockPuzzle.Sdk.remote.RemoteConfigKey;

namespace BlockPuzzle.Sdk.remote;

/// <summary>
/// The app's built-in default of every remote key, and the by-level keys it loads. An empty ad unit
/// id means "the id configured in the adapter"; an empty by-level table means "the reader's default".
/// The template shipped beside the executable holds the same values.
/// </summary>
public static class BuiltInRemoteDefaults
{
    /// <summary>
    /// Parses to an array without entries, so ByLevelJson.ByLevel returns the default its caller
    /// passed. An empty text is another case: Load then keeps the int data but clears the string
    /// data.
    /// </summary>
    public const string EmptyByLevelTable = "{\"data\":[]}";

    /// <summary>
    /// Keys whose tables hold int values; those with text values belong in the array below, as each
    /// kind is parsed into its own collection type.
    /// </summary>
    public static readonly RemoteConfigKey[] IntCollectionKeys = { K.by_level_condition_interstitial_time_gap };

    public static readonly RemoteConfigKey[] StringCollectionKeys =
    {
        K.by_level_condition_admob_banner_id,
        K.by_level_condition_admob_interstitial_id,
        K.by_level_condition_admob_rewarded_id,
        K.by_level_condition_admob_open_id,
        K.by_level_condition_admob_native_id,
    };

    public static DefaultRemoteDatabase Create() => new()
    {
        defaultConfigs = Entries(),
        listIntCollectionKeys = (RemoteConfigKey[])IntCollectionKeys.Clone(),
        listStringCollectionKeys = (RemoteConfigKey[])StringCollectionKeys.Clone(),
    };

    /// <summary>
    /// The table goes into jsonTextAsset with the data type set to Json, while the plain text value
    /// stays empty.
    /// </summary>
    private static RemoteConfigDefaultByKey Json(RemoteConfigKey key) =>
        new(key, "") { dataType = DataType.Json, jsonTextAsset = new TextAsset(EmptyByLevelTable) };

    private static List<RemoteConfigDefaultByKey> Entries()
    {
        // Only keys that match neither name pattern of the loop below belong here; a line for a
        // matching key would give that key two entries.
        var list = new List<RemoteConfigDefaultByKey>
        {
            new(K.start_level_show_interstitial, 3),
            new(K.interstitial_time_gap, 30),
            new(K.display_list_view_ads, false),
            new(K.level_show_cross_app, 0),
            new(K.app_sku_ignore_list, ""),
            new(K.cross_app_data, ""),
            new(K.replace_level, 0),
            new(K.show_banner_enable, true),
            new(K.seconds_to_dispose_ads, 1800),
            new(K.use_open_ads_as_interstitial, false),
            new(K.mediation_platform, "admob"),
            new(K.load_native_ads, false),
            new(K.force_disable_test_ads, false),
            new(K.start_level_show_banner, 1),
            new(K.start_level_have_event, 0),
            new(K.difficulty, 0),
            new(K.level_show_no_ads_pack, 0),
            new(K.level_da_difficulty_separate, 0),
            new(K.enable_da_difficulty_separate, false),
            new(K.start_level_show_offer, 0),
            new(K.no_banner, false),
            new(K.policy_url, ""),
            new(K.more_game_url, ""),
            new(K.fan_page_url, ""),
            new(K.notifications, false),
            new(K.notify_day_title, ""),
            new(K.notify_day_content, ""),
            new(K.notify_week_title, ""),
            new(K.notify_week_content, ""),
            new(K.game_play_level_log, 0),
            new(K.game_play_level_pass_to_rate, 0),
            new(K.undo_default, 0),
            new(K.remote_enable, true),
            new(K.internet_connection, false),
            new(K.internet_connection_level, 0),
            new(K.gdpr_reset, false),
            new(K.gdpr_ignore, false),
            new(K.gdpr_force, false),
            new(K.start_gdpr_date, 0),
            new(K.enabled_pam, false),
            new(K.default_skin, 0),
            new(K.start_level_consume_energy, 0),
            new(K.turn_off_focus_ads, false),
            new(K.enable_energy, false),
            new(K.start_level_x2, 0),
        };
        // Ad unit ids of every network and slot: empty, so the adapter's own id stands.
        foreach (var key in Enum.GetValues<RemoteConfigKey>())
        {
            var name = key.ToString();
            // The prefix must be tested first: by_level_condition_admob_banner_id also ends in
            // "_id" and would otherwise get an empty text instead of an empty table. A new enum
            // member that fits either pattern gets its default here without a line above.
            if (name.StartsWith("by_level_condition_", StringComparison.Ordinal)) list.Add(Json(key));
            else if (name.EndsWith("_id", StringComparison.Ordinal)) list.Add(new(key, ""));
        }
        // Merges the hand-written and generated entries into one order by key, so the position of
        // a line above has no effect on the result.
        list.Sort((a, b) => a.key.CompareTo(b.key));
        return list;
    }
}

/*
 * Holds the game's remotely tunable settings, each in four places tied together by name: a key
 * constant, a static property with _value added, a field in RemoteValues and a row in the Settings
 * table. Game code uses the properties, which forward to the current game's RemoteValues. The
 * table rows reach the same properties through delegates, so code that walks the table can treat
 * all settings alike. The table is static and shared, while the values belong to one game. Adding,
 * renaming or removing a setting therefore means editing all four places together.
 */
using BlockPuzzle.Engine.Core;
using System.Diagnostics.CodeAnalysis;

namespace BlockPuzzle.Game.screens;

/// <summary>
/// The game's own remote settings: keys, built-in defaults and the static fields the game reads.
/// The defaults handed to remote configuration come from what the last fetch stored; after the
/// first fetch of a run the fetched values replace the fields and are stored for the next launch.
/// </summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the remote keys.")]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Names are the remote keys.")]
public partial class FireBaseController2
{
    /// <summary>
    /// Each constant's text equals its own name, and that text is what the remote side must use.
    /// Renaming the identifier alone leaves the lookup working; changing the text makes it a
    /// different setting, and anything saved under the old text no longer matches. As constants,
    /// the texts are also copied into other assemblies that use them, so those need rebuilding
    /// after a change.
    /// </summary>
    public const string display_home_ads = "display_home_ads";
    public const string display_list_view_ads = "display_list_view_ads";
    public const string display_banner_ads = "display_banner_ads";
    /// <summary>
    /// The spelling is part of the key. It recurs in the before, after, ratio and ad id keys, and
    /// has to stay letter for letter as the remote side has it.
    /// </summary>
    public const string display_intertitial_ads = "display_intertitial_ads";
    public const string display_video_ads = "display_video_ads";
    public const string distance_banner = "distance_banner";
    public const string display_intertitial_before = "display_intertitial_before";
    public const string display_intertitial_after = "display_intertitial_after";
    public const string enable_notify = "enable_notify";
    public const string admob_banner_type = "admob_banner_type";
    public const string home_ads_ratio = "home_ads_ratio";
    public const string mobile_network_ads_ratio = "mobile_network_ads_ratio";
    public const string display_home_ads_rate = "display_home_ads_rate";
    public const string notify_day_title = "notify_day_title";
    public const string notify_day_content = "notify_day_content";
    public const string notify_week_title = "notify_week_title";
    public const string notify_week_content = "notify_week_content";
    public const string notifications = "notifications";
    public const string score_level_1 = "score_level_1";
    public const string score_level_2 = "score_level_2";
    /// <summary>
    /// The seven score_line settings are separate keys, not one list, so an eighth would need its
    /// own key, property, field and row.
    /// </summary>
    public const string score_line_1 = "score_line_1";
    public const string score_line_2 = "score_line_2";
    public const string score_line_3 = "score_line_3";
    public const string score_line_4 = "score_line_4";
    public const string score_line_5 = "score_line_5";
    public const string score_line_6 = "score_line_6";
    public const string score_line_7 = "score_line_7";
    public const string admob_banner_ratio = "admob_banner_ratio";
    public const string admob_intertitial_ratio = "admob_intertitial_ratio";
    public const string fan_banner_ratio = "fan_banner_ratio";
    public const string fan_intertitial_ratio = "fan_intertitial_ratio";
    public const string max_banner_ratio = "max_banner_ratio";
    public const string max_video_ratio = "max_video_ratio";
    public const string fan_banner_ad_id = "fan_banner_ad_id";
    public const string fan_intertitial_ad_id = "fan_intertitial_ad_id";
    public const string time_display_fullscreen_ads = "time_display_fullscreen_ads";
    public const string levels_display_fullscreen_ads = "levels_display_fullscreen_ads";
    public const string time_delay_display_ads_on_focus = "time_delay_display_ads_on_focus";
    public const string max_show_fan = "max_show_fan";
    public const string is_get_pattern_exception = "is_get_pattern_exception";
    public const string number_play_exception = "number_play_exception";
    public const string number_to_create_pattern_exception = "number_to_create_pattern_exception";
    public const string number_pattern_exception = "number_pattern_exception";
    public const string number_play_to_popup_rate = "number_play_to_popup_rate";
    public const string number_day_to_notify = "number_day_to_notify";
    public const string url_privacy_policy = "url_privacy_policy";
    public const string time_auto_request_banner = "time_auto_request_banner";
    public const string list_big_ads = "list_big_ads";
    public const string list_small_ads = "list_small_ads";
    public const string list_view_ads = "list_view_ads";
    public const string smart_banner_ratio = "smart_banner_ratio";
    public const string adt_banner_ratio = "adt_banner_ratio";

    /// <summary>
    /// These look like static fields but hold nothing: each get and set first asks Values for the
    /// current game's object and then touches the field of the same name. A value written while one
    /// game is current is therefore not seen by another. Because they are properties, they cannot
    /// be passed by ref, and a compound assignment such as += is a separate read and write. No
    /// setter checks, clamps or saves what it is given, so readers have to cope with whatever was
    /// assigned.
    /// </summary>
    public static bool display_home_ads_value { get => Values.display_home_ads_value; set => Values.display_home_ads_value = value; }
    public static bool display_list_view_ads_value { get => Values.display_list_view_ads_value; set => Values.display_list_view_ads_value = value; }
    public static bool display_banner_ads_value { get => Values.display_banner_ads_value; set => Values.display_banner_ads_value = value; }
    public static bool display_intertitial_ads_value { get => Values.display_intertitial_ads_value; set => Values.display_intertitial_ads_value = value; }
    public static bool display_video_ads_value { get => Values.display_video_ads_value; set => Values.display_video_ads_value = value; }
    /// <summary>
    /// Whole numbers are long throughout, matching the unboxing cast in the table row. Code that
    /// needs an int has to narrow the value itself, and no range is enforced here to make that fit.
    /// </summary>
    public static long distance_banner_value { get => Values.distance_banner_value; set => Values.distance_banner_value = value; }
    public static bool display_intertitial_before_value { get => Values.display_intertitial_before_value; set => Values.display_intertitial_before_value = value; }
    public static bool display_intertitial_after_value { get => Values.display_intertitial_after_value; set => Values.display_intertitial_after_value = value; }
    public static bool enable_notify_value { get => Values.enable_notify_value; set => Values.enable_notify_value = value; }
    public static long admob_banner_type_value { get => Values.admob_banner_type_value; set => Values.admob_banner_type_value = value; }
    public static long home_ads_ratio_value { get => Values.home_ads_ratio_value; set => Values.home_ads_ratio_value = value; }
    public static long mobile_network_ads_ratio_value { get => Values.mobile_network_ads_ratio_value; set => Values.mobile_network_ads_ratio_value = value; }
    public static long display_home_ads_rate_value { get => Values.display_home_ads_rate_value; set => Values.display_home_ads_rate_value = value; }
    /// <summary>
    /// Declared as non-nullable text, but that is only a compile-time promise. The table's setter
    /// casts from object, and a null passes a cast to string without an exception, so whoever calls
    /// that setter must supply real text.
    /// </summary>
    public static string notify_day_title_value { get => Values.notify_day_title_value; set => Values.notify_day_title_value = value; }
    public static string notify_day_content_value { get => Values.notify_day_content_value; set => Values.notify_day_content_value = value; }
    public static string notify_week_title_value { get => Values.notify_week_title_value; set => Values.notify_week_title_value = value; }
    public static string notify_week_content_value { get => Values.notify_week_content_value; set => Values.notify_week_content_value = value; }
    public static string notifications_value { get => Values.notifications_value; set => Values.notifications_value = value; }
    public static long score_level_1_value { get => Values.score_level_1_value; set => Values.score_level_1_value = value; }
    public static long score_level_2_value { get => Values.score_level_2_value; set => Values.score_level_2_value = value; }
    /// <summary>
    /// Reads the current value on each call, so a score rule that uses the property directly picks
    /// up a replaced value at once, even in the middle of a round; one that must stay constant for
    /// a round needs its own copy.
    /// </summary>
    public static long score_line_1_value { get => Values.score_line_1_value; set => Values.score_line_1_value = value; }
    public static long score_line_2_value { get => Values.score_line_2_value; set => Values.score_line_2_value = value; }
    public static long score_line_3_value { get => Values.score_line_3_value; set => Values.score_line_3_value = value; }
    public static long score_line_4_value { get => Values.score_line_4_value; set => Values.score_line_4_value = value; }
    public static long score_line_5_value { get => Values.score_line_5_value; set => Values.score_line_5_value = value; }
    public static long score_line_6_value { get => Values.score_line_6_value; set => Values.score_line_6_value = value; }
    public static long score_line_7_value { get => Values.score_line_7_value; set => Values.score_line_7_value = value; }
    public static long admob_banner_ratio_value { get => Values.admob_banner_ratio_value; set => Values.admob_banner_ratio_value = value; }
    public static long admob_intertitial_ratio_value { get => Values.admob_intertitial_ratio_value; set => Values.admob_intertitial_ratio_value = value; }
    public static long fan_banner_ratio_value { get => Values.fan_banner_ratio_value; set => Values.fan_banner_ratio_value = value; }
    public static long fan_intertitial_ratio_value { get => Values.fan_intertitial_ratio_value; set => Values.fan_intertitial_ratio_value = value; }
    public static long max_banner_ratio_value { get => Values.max_banner_ratio_value; set => Values.max_banner_ratio_value = value; }
    public static long max_video_ratio_value { get => Values.max_video_ratio_value; set => Values.max_video_ratio_value = value; }
    public static string fan_banner_ad_id_value { get => Values.fan_banner_ad_id_value; set => Values.fan_banner_ad_id_value = value; }
    public static string fan_intertitial_ad_id_value { get => Values.fan_intertitial_ad_id_value; set => Values.fan_intertitial_ad_id_value = value; }
    public static long time_display_fullscreen_ads_value { get => Values.time_display_fullscreen_ads_value; set => Values.time_display_fullscreen_ads_value = value; }
    public static long levels_display_fullscreen_ads_value { get => Values.levels_display_fullscreen_ads_value; set => Values.levels_display_fullscreen_ads_value = value; }
    public static long time_delay_display_ads_on_focus_value { get => Values.time_delay_display_ads_on_focus_value; set => Values.time_delay_display_ads_on_focus_value = value; }
    public static long max_show_fan_value { get => Values.max_show_fan_value; set => Values.max_show_fan_value = value; }
    public static bool is_get_pattern_exception_value { get => Values.is_get_pattern_exception_value; set => Values.is_get_pattern_exception_value = value; }
    public static long number_play_exception_value { get => Values.number_play_exception_value; set => Values.number_play_exception_value = value; }
    public static long number_to_create_pattern_exception_value { get => Values.number_to_create_pattern_exception_value; set => Values.number_to_create_pattern_exception_value = value; }
    public static long number_pattern_exception_value { get => Values.number_pattern_exception_value; set => Values.number_pattern_exception_value = value; }
    public static long number_play_to_popup_rate_value { get => Values.number_play_to_popup_rate_value; set => Values.number_play_to_popup_rate_value = value; }
    public static long number_day_to_notify_value { get => Values.number_day_to_notify_value; set => Values.number_day_to_notify_value = value; }
    /// <summary>
    /// Can be replaced like any other setting, so code that opens the page should read this
    /// property and not MakerPages directly; otherwise it would ignore a replaced address.
    /// </summary>
    public static string url_privacy_policy_value { get => Values.url_privacy_policy_value; set => Values.url_privacy_policy_value = value; }
    public static long time_auto_request_banner_value { get => Values.time_auto_request_banner_value; set => Values.time_auto_request_banner_value = value; }
    public static string list_big_ads_value { get => Values.list_big_ads_value; set => Values.list_big_ads_value = value; }
    public static string list_small_ads_value { get => Values.list_small_ads_value; set => Values.list_small_ads_value = value; }
    public static string list_view_ads_value { get => Values.list_view_ads_value; set => Values.list_view_ads_value = value; }
    public static long smart_banner_ratio_value { get => Values.smart_banner_ratio_value; set => Values.smart_banner_ratio_value = value; }
    public static long adt_banner_ratio_value { get => Values.adt_banner_ratio_value; set => Values.adt_banner_ratio_value = value; }

    /// <summary>The running game's values.</summary>
    private static RemoteValues Values => PerGame<RemoteValues>.Current;

    /// <summary>
    /// Behind the static fields, one set per game: each starts at its built-in default and the
    /// first fetch of the game's run replaces it.
    /// </summary>
    public sealed class RemoteValues
    {
        /// <summary>
        /// The initial values in this class are what the game reads until something assigns a
        /// property. Each one is repeated as the builtIn argument of the matching table row, for
        /// example 61 here for time_auto_request_banner and 61L there. Nothing ties the two copies
        /// together, so change both at once; otherwise the value in use before a fetch and the
        /// default known to the table would differ.
        /// </summary>
        public bool display_home_ads_value = true;
        public bool display_list_view_ads_value = true;
        public bool display_banner_ads_value = true;
        public bool display_intertitial_ads_value = true;
        public bool display_video_ads_value = true;
        public long distance_banner_value = 0;
        public bool display_intertitial_before_value = true;
        public bool display_intertitial_after_value = false;
        public bool enable_notify_value = true;
        public long admob_banner_type_value = 0;
        /// <summary>
        /// The ratio fields are independent numbers with no check on their sum. The built-in banner
        /// values, for instance, are 50, 50, 0, 0 and 100, which add up to 200, so code must not
        /// assume that they total 100.
        /// </summary>
        public long home_ads_ratio_value = 0;
        public long mobile_network_ads_ratio_value = 100;
        public long display_home_ads_rate_value = 1;
        /// <summary>
        /// The symbols are part of the message, so the source has to be saved in an encoding that
        /// keeps them. The same literal stands in the table row and must match it character for
        /// character.
        /// </summary>
        public string notify_day_title_value = "❤️ Block love you ❤️";
        public string notify_day_content_value = "🏆 Tap here to get new your best 🏆";
        public string notify_week_title_value = "🍃 Give your stress wings and let it fly away 🤗";
        public string notify_week_content_value = "💖 It's time to relax with Block 💖";
        public string notifications_value = "";
        /// <summary>
        /// Kept apart from score_level_2 with nothing to enforce an order: 500 lies below 900 by
        /// default, but fetched values could arrive equal or reversed, and code that relies on the
        /// order has to check it.
        /// </summary>
        public long score_level_1_value = 500;
        public long score_level_2_value = 900;
        public long score_line_1_value = 10;
        public long score_line_2_value = 30;
        public long score_line_3_value = 60;
        public long score_line_4_value = 100;
        public long score_line_5_value = 150;
        public long score_line_6_value = 250;
        public long score_line_7_value = 500;
        public long admob_banner_ratio_value = 50;
        public long admob_intertitial_ratio_value = 50;
        public long fan_banner_ratio_value = 50;
        public long fan_intertitial_ratio_value = 50;
        public long max_banner_ratio_value = 0;
        public long max_video_ratio_value = 0;
        /// <summary>
        /// An opaque identifier, stored and passed on as text. Its underscore and digits are not
        /// parsed here, and the same literal is repeated in the table row.
        /// </summary>
        public string fan_banner_ad_id_value = "1638427049753290_1638427269753268";
        public string fan_intertitial_ad_id_value = "1638427049753290_1638427396419922";
        public long time_display_fullscreen_ads_value = 2;
        public long levels_display_fullscreen_ads_value = 0;
        public long time_delay_display_ads_on_focus_value = 0;
        public long max_show_fan_value = 24;
        public bool is_get_pattern_exception_value = false;
        public long number_play_exception_value = 3;
        public long number_to_create_pattern_exception_value = 15;
        public long number_pattern_exception_value = 3;
        public long number_play_to_popup_rate_value = 20;
        public long number_day_to_notify_value = 3;
        /// <summary>
        /// The field and the table row both name this member instead of repeating the address, so
        /// the default page is changed in one place for both.
        /// </summary>
        public string url_privacy_policy_value = MakerPages.PrivacyPolicy;
        public long time_auto_request_banner_value = 61;
        /// <summary>
        /// Held as plain text; this class neither splits nor parses it, so whoever reads the list
        /// has to handle its format, including text that is malformed.
        /// </summary>
        public string list_big_ads_value = "";
        public string list_small_ads_value = "";
        public string list_view_ads_value = "";
        public long smart_banner_ratio_value = 0;
        public long adt_banner_ratio_value = 100;

        /// <summary>The fetched values were read in this run.</summary>
        public bool fetchedRead;
    }

    /// <summary>
    /// Tells which runtime type a row's object values have: Bool goes with bool, Integer with long
    /// and Text with string. The row's setter casts to exactly that type, so a value converted from
    /// fetched or saved text has to be turned into it first. An Integer value boxed as int would
    /// fail, because unboxing to long accepts only a boxed long.
    /// </summary>
    private enum Kind { Bool, Integer, Text }

    /// <summary>
    /// Chooses where the default registered for a key comes from. None marks keys that are not
    /// registered, such as notifications, whose row explains why. Text goes with a literal in
    /// seedText and is used only by Bool rows; display_list_view_ads is the one Bool row without
    /// it. Stored is used by every Integer row and by three Text rows, the two ad ids and the
    /// privacy page. BuiltIn is used by the three list settings. A row that uses Text needs a
    /// seedText; the other rows pass null.
    /// </summary>
    private enum Seed { None, Text, Stored, BuiltIn }

    /// <summary>
    /// Separates settings that take part in a fetch from those that do not, and those whose fetched
    /// value is kept from those whose value is not. No covers nine rows, among them
    /// distance_banner, enable_notify and max_show_fan. NotStored covers only list_big_ads,
    /// list_small_ads and list_view_ads, the same three rows that use Seed.BuiltIn, so their
    /// default does not depend on a saved value. Stored covers the rest. When changing this column,
    /// look at the seed column too, since Seed.Stored depends on something having been saved.
    /// </summary>
    private enum Fetch { No, Stored, NotStored }

    /// <summary>
    /// Describes one setting completely, so that shared code can handle bool, long and string
    /// settings through object. The compiler cannot check that kind, builtIn and the two delegates
    /// agree; a mismatch shows only at run time, as an InvalidCastException from set. builtIn and
    /// seedText are separate values and need not say the same: display_home_ads has true as its
    /// built-in value and "FALSE" as its seed text. The delegates hold no object of their own,
    /// because they go through the static properties on each call.
    /// </summary>
    private sealed record Setting(string key, Kind kind, Seed seed, string? seedText, Fetch fetch, object builtIn, Func<object> get, Action<object> set);

    /// <summary>
    /// Built once for the type and shared by all games, which works because each get and set looks
    /// up the current game's values when it is called, not when the table is made. Make the right
    /// game current before walking the rows. Number literals need their L suffix: with 0 instead of
    /// 0L the builtIn object would hold an int, and passing it to set would throw at the (long)
    /// cast. Each key may appear only once, and both delegates of a row must name the property that
    /// belongs to its key, since a copied row with an old property still compiles.
    /// </summary>
    private static readonly Setting[] Settings =
    [
        new(display_home_ads, Kind.Bool, Seed.Text, "FALSE", Fetch.Stored, true, () => display_home_ads_value, v => display_home_ads_value = (bool)v),
        new(display_list_view_ads, Kind.Bool, Seed.None, null, Fetch.Stored, true, () => display_list_view_ads_value, v => display_list_view_ads_value = (bool)v),
        new(display_banner_ads, Kind.Bool, Seed.Text, "TRUE", Fetch.Stored, true, () => display_banner_ads_value, v => display_banner_ads_value = (bool)v),
        new(display_intertitial_ads, Kind.Bool, Seed.Text, "TRUE", Fetch.Stored, true, () => display_intertitial_ads_value, v => display_intertitial_ads_value = (bool)v),
        new(display_video_ads, Kind.Bool, Seed.Text, "TRUE", Fetch.Stored, true, () => display_video_ads_value, v => display_video_ads_value = (bool)v),
        new(distance_banner, Kind.Integer, Seed.Stored, null, Fetch.No, 0L, () => distance_banner_value, v => distance_banner_value = (long)v),
        new(display_intertitial_before, Kind.Bool, Seed.Text, "TRUE", Fetch.No, true, () => display_intertitial_before_value, v => display_intertitial_before_value = (bool)v),
        new(display_intertitial_after, Kind.Bool, Seed.Text, "FALSE", Fetch.No, false, () => display_intertitial_after_value, v => display_intertitial_after_value = (bool)v),
        new(enable_notify, Kind.Bool, Seed.Text, "TRUE", Fetch.No, true, () => enable_notify_value, v => enable_notify_value = (bool)v),
        new(admob_banner_type, Kind.Integer, Seed.Stored, null, Fetch.No, 0L, () => admob_banner_type_value, v => admob_banner_type_value = (long)v),
        new(home_ads_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 0L, () => home_ads_ratio_value, v => home_ads_ratio_value = (long)v),
        new(mobile_network_ads_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 100L, () => mobile_network_ads_ratio_value, v => mobile_network_ads_ratio_value = (long)v),
        new(display_home_ads_rate, Kind.Integer, Seed.Stored, null, Fetch.Stored, 1L, () => display_home_ads_rate_value, v => display_home_ads_rate_value = (long)v),
        new(notify_day_title, Kind.Text, Seed.None, null, Fetch.Stored, "❤️ Block love you ❤️", () => notify_day_title_value, v => notify_day_title_value = (string)v),
        new(notify_day_content, Kind.Text, Seed.None, null, Fetch.Stored, "🏆 Tap here to get new your best 🏆", () => notify_day_content_value, v => notify_day_content_value = (string)v),
        new(notify_week_title, Kind.Text, Seed.None, null, Fetch.Stored, "🍃 Give your stress wings and let it fly away 🤗", () => notify_week_title_value, v => notify_week_title_value = (string)v),
        new(notify_week_content, Kind.Text, Seed.None, null, Fetch.Stored, "💖 It's time to relax with Block 💖", () => notify_week_content_value, v => notify_week_content_value = (string)v),
        // Not seeded: the service layer's own default list holds this key, and a repeated key is an error there.
        new(notifications, Kind.Text, Seed.None, null, Fetch.Stored, "", () => notifications_value, v => notifications_value = (string)v),
        new(score_level_1, Kind.Integer, Seed.Stored, null, Fetch.Stored, 500L, () => score_level_1_value, v => score_level_1_value = (long)v),
        new(score_level_2, Kind.Integer, Seed.Stored, null, Fetch.Stored, 900L, () => score_level_2_value, v => score_level_2_value = (long)v),
        new(score_line_1, Kind.Integer, Seed.Stored, null, Fetch.Stored, 10L, () => score_line_1_value, v => score_line_1_value = (long)v),
        new(score_line_2, Kind.Integer, Seed.Stored, null, Fetch.Stored, 30L, () => score_line_2_value, v => score_line_2_value = (long)v),
        new(score_line_3, Kind.Integer, Seed.Stored, null, Fetch.Stored, 60L, () => score_line_3_value, v => score_line_3_value = (long)v),
        new(score_line_4, Kind.Integer, Seed.Stored, null, Fetch.Stored, 100L, () => score_line_4_value, v => score_line_4_value = (long)v),
        new(score_line_5, Kind.Integer, Seed.Stored, null, Fetch.Stored, 150L, () => score_line_5_value, v => score_line_5_value = (long)v),
        new(score_line_6, Kind.Integer, Seed.Stored, null, Fetch.Stored, 250L, () => score_line_6_value, v => score_line_6_value = (long)v),
        new(score_line_7, Kind.Integer, Seed.Stored, null, Fetch.Stored, 500L, () => score_line_7_value, v => score_line_7_value = (long)v),
        new(admob_banner_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 50L, () => admob_banner_ratio_value, v => admob_banner_ratio_value = (long)v),
        new(admob_intertitial_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 50L, () => admob_intertitial_ratio_value, v => admob_intertitial_ratio_value = (long)v),
        new(fan_banner_ratio, Kind.Integer, Seed.Stored, null, Fetch.No, 50L, () => fan_banner_ratio_value, v => fan_banner_ratio_value = (long)v),
        new(fan_intertitial_ratio, Kind.Integer, Seed.Stored, null, Fetch.No, 50L, () => fan_intertitial_ratio_value, v => fan_intertitial_ratio_value = (long)v),
        new(max_banner_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 0L, () => max_banner_ratio_value, v => max_banner_ratio_value = (long)v),
        new(max_video_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 0L, () => max_video_ratio_value, v => max_video_ratio_value = (long)v),
        new(fan_banner_ad_id, Kind.Text, Seed.Stored, null, Fetch.Stored, "1638427049753290_1638427269753268", () => fan_banner_ad_id_value, v => fan_banner_ad_id_value = (string)v),
        new(fan_intertitial_ad_id, Kind.Text, Seed.Stored, null, Fetch.Stored, "1638427049753290_1638427396419922", () => fan_intertitial_ad_id_value, v => fan_intertitial_ad_id_value = (string)v),
        new(time_display_fullscreen_ads, Kind.Integer, Seed.Stored, null, Fetch.Stored, 2L, () => time_display_fullscreen_ads_value, v => time_display_fullscreen_ads_value = (long)v),
        new(levels_display_fullscreen_ads, Kind.Integer, Seed.Stored, null, Fetch.Stored, 0L, () => levels_display_fullscreen_ads_value, v => levels_display_fullscreen_ads_value = (long)v),
        new(time_delay_display_ads_on_focus, Kind.Integer, Seed.Stored, null, Fetch.Stored, 0L, () => time_delay_display_ads_on_focus_value, v => time_delay_display_ads_on_focus_value = (long)v),
        new(max_show_fan, Kind.Integer, Seed.Stored, null, Fetch.No, 24L, () => max_show_fan_value, v => max_show_fan_value = (long)v),
        new(is_get_pattern_exception, Kind.Bool, Seed.Text, "FALSE", Fetch.Stored, false, () => is_get_pattern_exception_value, v => is_get_pattern_exception_value = (bool)v),
        new(number_play_exception, Kind.Integer, Seed.Stored, null, Fetch.Stored, 3L, () => number_play_exception_value, v => number_play_exception_value = (long)v),
        new(number_to_create_pattern_exception, Kind.Integer, Seed.Stored, null, Fetch.Stored, 15L, () => number_to_create_pattern_exception_value, v => number_to_create_pattern_exception_value = (long)v),
        new(number_pattern_exception, Kind.Integer, Seed.Stored, null, Fetch.Stored, 3L, () => number_pattern_exception_value, v => number_pattern_exception_value = (long)v),
        new(number_play_to_popup_rate, Kind.Integer, Seed.Stored, null, Fetch.Stored, 20L, () => number_play_to_popup_rate_value, v => number_play_to_popup_rate_value = (long)v),
        new(number_day_to_notify, Kind.Integer, Seed.Stored, null, Fetch.No, 3L, () => number_day_to_notify_value, v => number_day_to_notify_value = (long)v),
        new(url_privacy_policy, Kind.Text, Seed.Stored, null, Fetch.Stored, MakerPages.PrivacyPolicy, () => url_privacy_policy_value, v => url_privacy_policy_value = (string)v),
        new(time_auto_request_banner, Kind.Integer, Seed.Stored, null, Fetch.Stored, 61L, () => time_auto_request_banner_value, v => time_auto_request_banner_value = (long)v),
        new(list_big_ads, Kind.Text, Seed.BuiltIn, null, Fetch.NotStored, "", () => list_big_ads_value, v => list_big_ads_value = (string)v),
        new(list_small_ads, Kind.Text, Seed.BuiltIn, null, Fetch.NotStored, "", () => list_small_ads_value, v => list_small_ads_value = (string)v),
        new(list_view_ads, Kind.Text, Seed.BuiltIn, null, Fetch.NotStored, "", () => list_view_ads_value, v => list_view_ads_value = (string)v),
        new(smart_banner_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 0L, () => smart_banner_ratio_value, v => smart_banner_ratio_value = (long)v),
        new(adt_banner_ratio, Kind.Integer, Seed.Stored, null, Fetch.Stored, 100L, () => adt_banner_ratio_value, v => adt_banner_ratio_value = (long)v),
    ];
}

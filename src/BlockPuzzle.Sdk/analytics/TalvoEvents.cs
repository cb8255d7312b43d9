/*
 * Turns things that happen in the game, such as level starts, ads, shop visits and currency
 * changes, into named analytics events with ordered parameter lists. A caller creates an event
 * object, fills its public fields and posts it; EventName then supplies the wire name and
 * GetParameters builds a new list from the fields as they are at that moment. The lists are filled
 * through the EventParams helpers, which decide whether an empty or unset value is sent or left
 * out. Level start and screen view also write user properties and stored values while building
 * their list, and level start and interstitial events go on to TalvoLogRecursive after posting.
 */
#pragma warning disable CA1707, IDE1006 // field names are the wire names
using System.Globalization;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.kernel;

namespace Talvo;

/// <summary>Helpers shared by the event classes.</summary>
internal static class EventParams
{
    /// <summary>Marks an int field as not set.</summary>
    public const int Unset = int.MinValue;

    /// <summary>
    /// Null is sent as empty text, so the key is present in either case. The count before the add
    /// is passed as the position: the first parameter gets 0, the second 1, and a skipped optional
    /// parameter leaves no gap.
    /// </summary>
    public static void Text(List<LogParameter> list, ParameterEnum name, string? value) =>
        list.Add(new LogParameter(name, value ?? "", list.Count));

    /// <summary>
    /// Leaves the key out altogether for null or empty text; use Text where the key must be present
    /// even without a value.
    /// </summary>
    public static void TextIfAny(List<LogParameter> list, ParameterEnum name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) Text(list, name, value);
    }

    /// <summary>
    /// Sends the words true and false in lower case as text, because bool.ToString would give True
    /// and False.
    /// </summary>
    public static void Flag(List<LogParameter> list, ParameterEnum name, bool value) =>
        Text(list, name, value ? "true" : "false");

    /// <summary>
    /// Does not test for Unset, so a field that may hold that marker has to go through IntIfSet
    /// instead.
    /// </summary>
    public static void Int(List<LogParameter> list, ParameterEnum name, int value) =>
        list.Add(new LogParameter(name, value, list.Count));

    /// <summary>
    /// Only int.MinValue counts as missing. Zero and other negative numbers are real values and are
    /// sent.
    /// </summary>
    public static void IntIfSet(List<LogParameter> list, ParameterEnum name, int value)
    {
        if (value != Unset) Int(list, name, value);
    }

    public static void Float(List<LogParameter> list, ParameterEnum name, float value) =>
        list.Add(new LogParameter(name, value, list.Count));
}

/// <summary>
/// GetParameters does more than read fields here: it can set user properties, store the level and
/// mode, and use up a once-only revenue report. Calling it a second time for the same level
/// therefore need not give the same list.
/// </summary>
public class TalvoLogLevelStart : BaseTalvoAnalyticLog
{
    /// <summary>
    /// Levels at which AppendRevenueTotals adds the revenue totals. Every entry has its own stored
    /// flag, so a number added here starts out unreported even on installations that have already
    /// reported the others.
    /// </summary>
    public static readonly int[] LevelLog = { 4, 6, 10, 15, 20, 30, 40, 50 };

    /// <summary>
    /// Kept as text because it is sent as text, but it should hold a plain decimal number: the
    /// stored user level and the milestone events both need to parse it.
    /// </summary>
    public string level = "";
    /// <summary>
    /// The revenue totals are tied to exactly this default value, so an event with another mode
    /// does not carry them.
    /// </summary>
    public string mode = "classic";
    /// <summary>
    /// When false, neither the user properties nor the level and mode kept by FireBaseController
    /// are touched; the event parameters stay the same.
    /// </summary>
    public bool setUserProperty = true;
    public bool is_first_play;

    /// <summary>
    /// The wire name is the enum member's own name, so renaming that member changes the name of the
    /// event that is sent.
    /// </summary>
    public override string EventName => nameof(EventNameEnum.level_start);

    public override List<LogParameter> GetParameters()
    {
        if (setUserProperty)
        {
            // The raw text goes out before it is parsed, so a level such as "abc" still becomes
            // the user property although no number is stored for it.
            AnalyticsSdk.Analytics.SetUserProperty("level", level);
            AnalyticsSdk.Analytics.SetUserProperty("mode", mode);
            // The invariant culture keeps the result independent of the device language.
            // NumberStyles.Integer accepts surrounding spaces and a leading sign, so " 7" gives 7,
            // while "7.0" and empty text fail.
            if (int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                // Level and mode are stored together and only after a successful parse, so a bad
                // level leaves the previous pair in place instead of joining a new mode to an old
                // level.
                FireBaseController.UserPropertyLevel = n;
                FireBaseController.UserPropertyMode = mode;
            }
            else
            {
                Log.Error($"level '{level}' is not a decimal number: the user level is not stored");
            }
        }
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.mode, mode);
        EventParams.Flag(list, ParameterEnum.is_first_play, is_first_play);
        // Added last, so the positions of the regular parameters are the same whether or not the
        // totals follow.
        AppendRevenueTotals(list);
        return list;
    }

    // Each of the listed levels reports the revenue totals once per installation.
    private void AppendRevenueTotals(List<LogParameter> list)
    {
        // An exact, case-sensitive match: "Classic" does not count.
        if (mode != "classic") return;
        foreach (var n in LevelLog)
        {
            // Compares text, not numbers. Level "10" matches the entry 10, but "010" does not,
            // even though it parses to 10 above.
            if (n.ToString(CultureInfo.InvariantCulture) != level) continue;
            // The key holds the level number, for example log_iaa_iap_level_10, so reporting at
            // level 10 leaves the report at level 15 still open.
            var flag = new PlayerPrefInt("log_iaa_iap_level_" + n.ToString(CultureInfo.InvariantCulture));
            if (flag.Value != 0) continue;
            // Raised while the list is being built, so it is the first GetParameters call for this
            // level that receives the totals; later calls find 1 and add nothing.
            flag.Value = 1;
            // The two totals come from different places: the first from the tracker's own member,
            // the second straight from the preference store under its key.
            EventParams.Float(list, ParameterEnum.qz_ltv_iaa, TalvoAnalyticTracker.qz_ltv_iaa);
            EventParams.Float(list, ParameterEnum.qz_ltv_iap, SdkPrefs.Store.GetFloat("qz_ltv_iap"));
            return;
        }
    }

    /// <summary>
    /// When HandedToMainThread returns true, this call stops and the lambda runs Post again with
    /// the same arguments, so posting and the milestone check are not done here as well. The lambda
    /// captures this object, not a copy: fields changed before it runs show up in the event.
    /// </summary>
    public override void Post(bool logAf = false, int debugLog = 0)
    {
        if (AnalyticsSdk.HandedToMainThread(() => Post(logAf, debugLog))) return;
        base.Post(logAf, debugLog);
        // Runs after the level start itself has been posted, so a milestone event follows the
        // start that caused it.
        TalvoLogRecursive.Log(this);
    }
}

/// <summary>
/// Mixes required and optional values: the counters are sent even when zero, the scores only when
/// set, and the cause of losing only for a lost level.
/// </summary>
public class TalvoLogLevelEnd : BaseTalvoAnalyticLog
{
    public string level = "";
    public string mode = "";
    public int use_booster_count;
    public int play_time;
    public int move_count;
    public bool is_first_play;
    public bool success;
    public string lose_cause = "";
    /// <summary>
    /// Starts as Unset so that a real score of 0 can be told from no score. With score = 0 and
    /// highest_score untouched, the event carries score 0 and no highest_score key.
    /// </summary>
    public int score = EventParams.Unset;
    public int highest_score = EventParams.Unset;

    public override string EventName => nameof(EventNameEnum.level_end);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.mode, mode);
        EventParams.Int(list, ParameterEnum.use_booster_count, use_booster_count);
        EventParams.Int(list, ParameterEnum.play_time, play_time);
        EventParams.Int(list, ParameterEnum.move_count, move_count);
        EventParams.IntIfSet(list, ParameterEnum.score, score);
        EventParams.IntIfSet(list, ParameterEnum.highest_score, highest_score);
        EventParams.Flag(list, ParameterEnum.success, success);
        EventParams.Flag(list, ParameterEnum.is_first_play, is_first_play);
        // A lost level sends this key even when no cause was given, while a won level omits it
        // whatever the field holds.
        if (!success) EventParams.Text(list, ParameterEnum.lose_cause, lose_cause);
        return list;
    }
}

/// <summary>
/// The level is sent even when empty; the character only when it has text.
/// </summary>
public class TalvoLogLevelUp : BaseTalvoAnalyticLog
{
    public string level = "";
    public string character = "";

    public override string EventName => nameof(EventNameEnum.level_up);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.character, character);
        return list;
    }
}

/// <summary>
/// A booster use without a name or level still sends both keys, and only the mode is dropped when
/// empty.
/// </summary>
public class TalvoLogUseBooster : BaseTalvoAnalyticLog
{
    public string name = "";
    public string level = "";
    public string mode = "";

    public override string EventName => nameof(EventNameEnum.use_booster);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.name, name);
        EventParams.Text(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.mode, mode);
        return list;
    }
}

/// <summary>
/// The score has no unset state here, unlike in the level end event: a caller that forgets it
/// reports 0.
/// </summary>
public class TalvoLogPostScore : BaseTalvoAnalyticLog
{
    public int score;
    public string level = "";
    public string mode = "";

    public override string EventName => nameof(EventNameEnum.post_score);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Int(list, ParameterEnum.score, score);
        EventParams.Text(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.mode, mode);
        return list;
    }
}

public class TalvoLogSpentTime : BaseTalvoAnalyticLog
{
    public string placement = "";
    public long time_msec;

    public override string EventName => nameof(EventNameEnum.app_spent_time);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        // The long converts implicitly to float to fit the helper, so the time is sent as a float
        // parameter and not as an integer one.
        EventParams.Float(list, ParameterEnum.time_msec, time_msec);
        return list;
    }
}

/// <summary>
/// Also the base of the completion event, so a parameter added or reordered here changes both
/// tutorial events.
/// </summary>
public class TalvoLogTutorialBegin : BaseTalvoAnalyticLog
{
    public string placement = "";
    public int step;

    /// <summary>
    /// Lets callers use an object initializer; the step then stays 0 and is sent as 0 unless it is
    /// set.
    /// </summary>
    public TalvoLogTutorialBegin() { }

    public TalvoLogTutorialBegin(string placementValue, int stepValue)
    {
        placement = placementValue;
        step = stepValue;
    }

    public override string EventName => nameof(EventNameEnum.tutorial_begin);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.Int(list, ParameterEnum.step, step);
        return list;
    }
}

/// <summary>
/// Differs from the begin event only in its name; fields and parameter list are inherited.
/// </summary>
public class TalvoLogTutorialComplete : TalvoLogTutorialBegin
{
    /// <summary>
    /// Constructors are not inherited in C#, so both forms are repeated to keep the two classes
    /// interchangeable for callers.
    /// </summary>
    public TalvoLogTutorialComplete() { }

    public TalvoLogTutorialComplete(string placementValue, int stepValue) : base(placementValue, stepValue) { }

    public override string EventName => nameof(EventNameEnum.tutorial_complete);
}

public class TalvoLogScreenView : BaseTalvoAnalyticLog
{
    public string screen_name = "";
    public string screen_class = "";
    /// <summary>
    /// Set to false for a screen that should not be remembered. It guards only the two stored
    /// values; the last_screen user property is updated either way.
    /// </summary>
    public bool saveLastScreen = true;

    public override string EventName => nameof(EventNameEnum.screen_view);

    public override List<LogParameter> GetParameters()
    {
        if (saveLastScreen)
        {
            // TalvoLogLastScreenView reads these two keys back, so they must be spelled the same
            // there. The class is written even when empty, which stops the class of an earlier
            // screen from staying beside the new name.
            new PlayerPrefString("last_screen", "").Value = screen_name;
            new PlayerPrefString("last_screen_class", "").Value = screen_class;
        }
        AnalyticsSdk.Analytics.SetUserProperty(nameof(UserPropertyName.last_screen), screen_name);
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.screen_name, screen_name);
        EventParams.TextIfAny(list, ParameterEnum.screen_class, screen_class);
        return list;
    }
}

/// <summary>
/// Sends the same event name as TalvoLogScreenView, but takes the screen from the stored values
/// instead of fields, so the caller has nothing to fill in.
/// </summary>
public class TalvoLogLastScreenView : BaseTalvoAnalyticLog
{
    public override string EventName => nameof(EventNameEnum.screen_view);

    public override List<LogParameter> GetParameters()
    {
        // Read once and used for both the user property and the parameter, so the two agree. If no
        // screen was stored, the default given here is used.
        var lastScreen = new PlayerPrefString("last_screen", "").Value;
        AnalyticsSdk.Analytics.SetUserProperty(nameof(UserPropertyName.last_screen), lastScreen);
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.screen_name, lastScreen);
        EventParams.TextIfAny(list, ParameterEnum.screen_class, new PlayerPrefString("last_screen_class", "").Value);
        return list;
    }
}

public class TalvoLogEarnVirtualCurrency : BaseTalvoAnalyticLog
{
    public string virtual_currency_name = "";
    public string virtual_currency_id = "";
    public int value;
    public string placement = "";
    public string spend_item_type = "";
    public string spend_item_id = "";
    public string level = "";
    public string mode = "";

    public override string EventName => nameof(EventNameEnum.earn_virtual_currency);

    /// <summary>
    /// The spend_item fields travel under the general keys item_type and item_id, so their field
    /// names, unlike the others here, do not appear on the wire.
    /// </summary>
    public override List<LogParameter> GetParameters() =>
        VirtualCurrency.Parameters(virtual_currency_name, virtual_currency_id, value, placement, spend_item_type, spend_item_id, level, mode);
}

/// <summary>
/// Mirror of the earn event: the earn_item fields fill item_type and item_id, and only the event
/// name tells a receiver which way the currency moved.
/// </summary>
public class TalvoLogSpendVirtualCurrency : BaseTalvoAnalyticLog
{
    public string virtual_currency_name = "";
    public string virtual_currency_id = "";
    public int value;
    public string placement = "";
    public string earn_item_type = "";
    public string earn_item_id = "";
    public string level = "";
    public string mode = "";

    public override string EventName => nameof(EventNameEnum.spend_virtual_currency);

    public override List<LogParameter> GetParameters() =>
        VirtualCurrency.Parameters(virtual_currency_name, virtual_currency_id, value, placement, earn_item_type, earn_item_id, level, mode);
}

/// <summary>
/// Single list builder for earning and spending, which keeps the keys and their order equal in both
/// events.
/// </summary>
internal static class VirtualCurrency
{
    /// <summary>
    /// Seven of the eight arguments are strings matched by position, so two swapped ones would
    /// still compile; check both callers when changing the order. The amount is passed on with the
    /// sign the caller gave it.
    /// </summary>
    public static List<LogParameter> Parameters(string name, string id, int value, string placement, string itemType, string itemId, string level, string mode)
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.virtual_currency_name, name);
        EventParams.Text(list, ParameterEnum.virtual_currency_id, id);
        EventParams.Int(list, ParameterEnum.value, value);
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.Text(list, ParameterEnum.item_type, itemType);
        EventParams.Text(list, ParameterEnum.item_id, itemId);
        EventParams.Text(list, ParameterEnum.level, level);
        // Uses Text, not TextIfAny as many other events do for the mode, so the list has eight
        // entries whether or not values are empty.
        EventParams.Text(list, ParameterEnum.mode, mode);
        return list;
    }
}

public class TalvoLogCrossPromotion : BaseTalvoAnalyticLog
{
    public override string EventName => nameof(EventNameEnum.cross_pro);

    /// <summary>
    /// The event name alone is the message. A new list is made per call, so nothing added to one
    /// can appear in another.
    /// </summary>
    public override List<LogParameter> GetParameters() => new();
}

public class TalvoLogShowInterstitial : BaseTalvoAnalyticLog
{
    public string placement = "";
    /// <summary>
    /// Left out of the event while Unset. TalvoLogCreator assigns 0 when it has no level source,
    /// and 0 is sent.
    /// </summary>
    public int level = EventParams.Unset;
    public string mode = "";

    public override string EventName => nameof(EventNameEnum.show_interstitial);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.IntIfSet(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.mode, mode);
        return list;
    }

    /// <summary>
    /// Follows the same hand-over as the level start event. The early return matters for counting
    /// too: the stored interstitial count rises once per pass through the last line, so a
    /// handed-over call must not reach it.
    /// </summary>
    public override void Post(bool logAf = false, int debugLog = 0)
    {
        if (AnalyticsSdk.HandedToMainThread(() => Post(logAf, debugLog))) return;
        base.Post(logAf, debugLog);
        TalvoLogRecursive.Log(this);
    }
}

public class TalvoLogVideoRewarded : BaseTalvoAnalyticLog
{
    public string placement = "";
    /// <summary>
    /// Defaults to 0, not Unset, so unlike the interstitial event this one reports level 0 when the
    /// field is left alone.
    /// </summary>
    public int level;
    public int value;
    public string mode = "";
    public string item_type = "";
    public string item_id = "";

    public override string EventName => nameof(EventNameEnum.video_rewarded);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.IntIfSet(list, ParameterEnum.level, level);
        EventParams.TextIfAny(list, ParameterEnum.mode, mode);
        EventParams.TextIfAny(list, ParameterEnum.item_type, item_type);
        EventParams.TextIfAny(list, ParameterEnum.item_id, item_id);
        EventParams.Int(list, ParameterEnum.value, value);
        return list;
    }
}

public class TalvoPaidAdClick : BaseTalvoAnalyticLog
{
    public AdTypeLog ad_format;
    public string ad_placement = "";
    public string fb_instance_id = "";

    public override string EventName => nameof(EventNameEnum.paid_ad_click);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        // The enum member's name is the value on the wire, so renaming a member of AdTypeLog
        // changes the data sent.
        EventParams.Text(list, ParameterEnum.ad_format, ad_format.ToString());
        EventParams.Text(list, ParameterEnum.ad_placement, ad_placement);
        EventParams.Text(list, ParameterEnum.fb_instance_id, fb_instance_id);
        return list;
    }
}

public class TalvoLogClickShop : BaseTalvoAnalyticLog
{
    public string action = "";

    public override string EventName => nameof(EventNameEnum.click_shop);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.action, action);
        return list;
    }
}

public class TalvoLogShowRate : BaseTalvoAnalyticLog
{
    public ShowRateOpenBy open_by;
    public ShowRateAction action;

    public override string EventName => nameof(EventNameEnum.show_rate);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.open_by, open_by.ToString());
        // Goes through ActionText because some wire texts differ from the member names, whereas
        // open_by is sent under its member name.
        EventParams.Text(list, ParameterEnum.action, ActionText(action));
        return list;
    }

    /// <summary>
    /// A C# name cannot start with a digit, so star_0, star_4 and star_5 are turned into "0_star",
    /// "4_star" and "5_star". Other members give their own name, and a number without a member
    /// comes out as its digits.
    /// </summary>
    public static string ActionText(ShowRateAction action) => action switch
    {
        ShowRateAction.open => "open",
        ShowRateAction.star_0 => "0_star",
        ShowRateAction.rate_now => "rate_now",
        ShowRateAction.other_star => "other_star",
        ShowRateAction.star_5 => "5_star",
        ShowRateAction.star_4 => "4_star",
        ShowRateAction.close => "close",
        _ => action.ToString(),
    };
}

public class TalvoLogClickIconShortcut : BaseTalvoAnalyticLog
{
    public string shortcut = "";
    public string placement = "";
    public string level = "";

    public TalvoLogClickIconShortcut() { }

    /// <summary>
    /// The parameter hides the field of the same name, so this. is needed for the assignment to
    /// reach the field. Placement and level stay empty until set.
    /// </summary>
    public TalvoLogClickIconShortcut(string shortcut) => this.shortcut = shortcut;

    public override string EventName => nameof(EventNameEnum.click_icon_shortcut);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.shortcut, shortcut);
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.Text(list, ParameterEnum.level, level);
        return list;
    }
}

/// <summary>
/// Six keys are sent every time, empty or not, so this event has a fixed shape.
/// </summary>
public class TalvoLogShowUi : BaseTalvoAnalyticLog
{
    public string placement = "";
    public string action = "";
    public string open_by = "";
    public string name = "";
    public string level = "";
    public string mode = "";

    public override string EventName => nameof(EventNameEnum.show_ui);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.Text(list, ParameterEnum.action, action);
        EventParams.Text(list, ParameterEnum.open_by, open_by);
        EventParams.Text(list, ParameterEnum.name, name);
        EventParams.Text(list, ParameterEnum.level, level);
        EventParams.Text(list, ParameterEnum.mode, mode);
        return list;
    }
}

public class TalvoLogOpenShop : BaseTalvoAnalyticLog
{
    public string placement = "";

    public override string EventName => nameof(EventNameEnum.open_shop);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        return list;
    }
}

/// <summary>The three shop-item events that send placement, item id and item type.</summary>
public abstract class TalvoLogShopItem : BaseTalvoAnalyticLog
{
    public string item_id = "";
    public string placement = "";
    public string item_type = "";

    /// <summary>
    /// Shared by the subclasses, which supply only an event name; a change here reaches them
    /// together.
    /// </summary>
    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.Text(list, ParameterEnum.item_id, item_id);
        EventParams.Text(list, ParameterEnum.item_type, item_type);
        return list;
    }
}

public class TalvoLogCancelShopItem : TalvoLogShopItem
{
    public override string EventName => nameof(EventNameEnum.cancel_shop_item);
}

public class TalvoLogViewShopItem : TalvoLogShopItem
{
    public override string EventName => nameof(EventNameEnum.view_shop_item);
}

/// <summary>
/// Does not derive from TalvoLogShopItem and builds its own list, starting with the item id instead
/// of the placement, so a change to the shared shop parameters has to be repeated here.
/// </summary>
public class TalvoLogBuyShopItem : BaseTalvoAnalyticLog
{
    public string item_id = "";
    public string placement = "";
    public string item_type = "";
    public float value;
    public string currency = "";
    public bool is_first_buy;
    public string mode = "";
    public string level = "";

    public override string EventName => nameof(EventNameEnum.buy_shop_item);

    public override List<LogParameter> GetParameters()
    {
        var list = new List<LogParameter>();
        EventParams.Text(list, ParameterEnum.item_id, item_id);
        EventParams.Text(list, ParameterEnum.placement, placement);
        EventParams.Text(list, ParameterEnum.item_type, item_type);
        EventParams.Float(list, ParameterEnum.value, value);
        EventParams.Text(list, ParameterEnum.currency, currency);
        EventParams.Text(list, ParameterEnum.mode, mode);
        EventParams.Text(list, ParameterEnum.level, level);
        // Passed as a real bool, not as the text that Flag would produce, so the position that the
        // helpers normally fill in is given by hand.
        list.Add(new LogParameter(ParameterEnum.is_first_buy, is_first_buy, list.Count));
        return list;
    }
}

/*
 * Fixes the vocabulary of analytics events, parameters and values as enums, so that callers pick a
 * member instead of typing a string. A member's ToString gives its exact spelling, so renaming one
 * changes the text wherever the name is sent. Numbers are written out, so adding a member does not
 * shift the others. The enums are independent: equal names may carry different numbers.
 */
#pragma warning disable CA1707, IDE1006, CA1008, CA1027, CA1028, CA1711 // member names are the wire names
namespace Talvo;

public enum EventNameEnum
{
    app_loading = 0, game_scene_level = 1, buy_iap = 2, show_video = 3, video_rewarded = 4, show_interstitial = 5,
    level_start = 6, remove_ads_success = 7, ctr_impression = 8, paid_ad_click = 9, level_end = 10, level_up = 11,
    use_booster = 12, post_score = 13, app_spent_time = 14, tutorial_begin = 15, tutorial_complete = 16, screen_view = 17,
    earn_virtual_currency = 18, spend_virtual_currency = 19, show_rate = 20, click_icon_shortcut = 21, af_purchase = 22,
    click_shop = 23, paid_ad_impression = 24, cross_pro = 25, buy_shop_item = 26, view_shop_item = 27,
    cancel_shop_item = 28, open_shop = 29, show_ui = 30,
}

public enum ParameterEnum
{
    placement = 0, af_adrev_ad_type = 1, log_level = 2, value = 3, name = 4, level = 5, product_click_buy = 6,
    in_app_key = 7, store_product_id = 8, price = 9, ad_format = 10, ad_value = 11, placement_name = 12,
    fb_instance_id = 13, mode = 14, use_booster_count = 15, play_time = 16, move_count = 17, score = 18,
    highest_score = 19, success = 20, lose_cause = 21, is_first_play = 22, character = 23, time_msec = 24,
    screen_name = 25, screen_class = 26, item_type = 27, item_id = 28, open_by = 29, action = 30, shortcut = 31,
    virtual_currency_name = 32, ad_placement = 33, ad_source = 34, ad_platform = 35, qz_ltv_iaa = 36, qz_ltv_iap = 37,
    ad_id = 38, step = 39, currency = 40, is_first_buy = 41, spent = 42, virtual_currency_id = 43, amount = 44,
}

/// <summary>
/// Numbered apart from EventNameEnum: video_rewarded is 1 here and 4 there, so convert by name, not
/// by cast.
/// </summary>
public enum EventNameEnumForAf
{
    af_ad_view = 0, video_rewarded = 1, show_interstitial = 2, show_video = 3,
}

/// <summary>
/// af_adrev_ad_type is 0 here but 1 in ParameterEnum, where casting that 1 to this enum would give
/// af_revenue.
/// </summary>
public enum ParameterEnumForAf
{
    af_adrev_ad_type = 0, af_revenue = 1, af_quantity = 2, af_content_type = 3, af_content_id = 4, af_order_id = 5,
    af_receipt_id = 6, af_currency = 7,
}

/// <summary>
/// level and mode also occur in ParameterEnum, with numbers 5 and 14.
/// </summary>
public enum UserPropertyName
{
    last_screen = 0, level = 1, mode = 2,
}

/// <summary>
/// Spelling is mixed case, and name-based text keeps it.
/// </summary>
public enum ParameterValue
{
    IntersAds = 0, RewardedAds = 1, ad_break = 2,
}

/// <summary>
/// undefined is 0, so a field that was not assigned reads as undefined.
/// </summary>
public enum AdTypeLog
{
    undefined = 0, banner = 1, interstitial = 2, native = 3, video = 4, rewarded_video = 5, rewarded = 6, mraid = 7,
    mrec = 8, offer_wall = 9, playable = 10, more_apps = 11, video_interstitial = 12, medium = 13, custom = 14,
    banner_interstitial = 15, app_open = 16, other = 17, native_banner = 18,
}

/// <summary>
/// Zero is a real platform here: an unassigned field reads as applovinmax.
/// </summary>
public enum AdsPlatform
{
    applovinmax = 0, googleadmob = 1, ironsource = 2,
}

public enum AdTypeLogStep
{
    admob_ad_request = 0,
}

public enum network_connect_type
{
    none = 0, wifi = 1, mobile = 2, other = 3,
}

public enum talvo_log_enum
{
    cmp_impression = 0, cmp_user_consent = 1, cmp_user_do_not_consent = 2,
}

public enum FireBaseDefaultEvent
{
    my_first_open = 0, my_first_game_play = 1, my_first_action = 2, my_first_game_win = 3,
}

public enum ShowRateOpenBy
{
    user = 0, auto = 1,
}

/// <summary>
/// The numbers do not follow the stars: star_5 is 4 and star_4 is 5, so do not compute a rating
/// from them.
/// </summary>
public enum ShowRateAction
{
    open = 0, star_0 = 1, rate_now = 2, other_star = 3, star_5 = 4, star_4 = 5, close = 6,
}

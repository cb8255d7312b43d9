/*
 * Describes promoted apps and runs the icon that shows one of them. AdsInfo groups the app entries
 * with the rating condition, while ItemListView is the component that reacts to a click, loads its
 * picture and pulses. Both the data entries and the component get their picture through
 * MoreAppIcons.Load, a routine that hands the finished sprite to a callback. An address has to be
 * set before loading is asked for, because it is read at that moment.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Platform;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Game.screens;

/// <summary>A promoted app of the maker: its store page and icon.</summary>
public class AdsItemType1
{
    public string storeUrl = "";
    public string imageUrl = "";
    public int numberClick = 1;
    public Sprite? sprite;

    /// <summary>Downloads <see cref="imageUrl"/> into <see cref="sprite"/>; a failure leaves the sprite and writes the reason.</summary>
    public IEnumerator LoadSprite(AppServices app)
    {
        // Only creates the routine; the download starts when a caller runs it, and sprite stays as
        // it was until the callback.
        return MoreAppIcons.Load(app, imageUrl, s => sprite = s);
    }
}

public class AdsItemType2 : AdsItemType1
{
    public string title = "";
    public string description = "";
    public int stars;
    public string catalogue = "";
    public bool overwrite;
}

[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class Smart_more_app
{
    public AdsItemType2? big_ad;
    public List<AdsItemType2> list_big_ad = new();
    public List<AdsItemType2> list_small_ad = new();
}

[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class Number_level_passed_to_rate
{
    /// <summary>
    /// 10 holds until SetRateCondition is called: "7" then gives 7, while "abc" gives 0, not 10.
    /// </summary>
    public int rate_condition = 10;

    /// <summary>The condition from text; 0 when it is not a decimal integer.</summary>
    public void SetRateCondition(string s) =>
        rate_condition = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class AdsInfo
{
    public Number_level_passed_to_rate? number_level_passed_to_rate;
    public Smart_more_app smart_more_app = new();
    public AdsItemType2? more_app;
}

/// <summary>One icon of a more-apps list.</summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public sealed class ItemListView : Component
{
    /// <summary>The game's ports, handed in by the scene builder.</summary>
    public GamePorts ports = new();

    public string app_name = "";
    public string url_image = "";
    public string url_store = "";
    public Image? app_icon;

    public void IconClick()
    {
        if (string.IsNullOrEmpty(url_store)) return;
        // LogEvent takes one parameter, so a click sends two events of the same name, both before
        // the link is tried.
        ports.Analytics.LogEvent("click_list_view_ads", "app_name", app_name);
        ports.Analytics.LogEvent("click_list_view_ads", "url_store", url_store);
        LinkOpener.Open(engine, url_store);
    }

    public Routine LoadSprite() => StartCoroutine(MoreAppIcons.Load(Application, url_image, s =>
    {
        // Checked when the picture arrives, since the field may have changed during the download.
        if (app_icon != null) app_icon.sprite = s;
    }));

    /// <summary>Pulses the item: every 3 s its alpha goes to 0 over 1 s and back over 1 s.</summary>
    public void EffectIcon()
    {
        var icon = app_icon;
        if (icon == null) return;
        // The two fades take 2 s of each 3 s period, so a pulse ends 1 s before the next starts.
        Tweens.RepeatCall(3f, () => Tweens.Fade(icon, 0, 1f).SetEase(Ease.InOutSine).OnComplete(() => Tweens.Fade(icon, 1, 1f).SetEase(Ease.InOutSine)));
    }
}

internal static class MoreAppIcons
{
    public static IEnumerator Load(AppServices app, string address, Action<Sprite> done)
    {
        if (string.IsNullOrEmpty(address))
        {
            // With no address the routine lasts one step and done is not called, so the caller
            // keeps its present sprite.
            yield return null;
            yield break;
        }
        var finished = false;
        app.DownloadImage(address, (texture, error) =>
        {
            // Set on failure too, and before done runs; otherwise the loop below would wait
            // forever.
            finished = true;
            if (texture != null) done(Sprite.Create(texture));
            else Log.Debug($"more apps: icon '{address}' not loaded: {error}");
        });
        while (!finished) yield return null;
    }
}

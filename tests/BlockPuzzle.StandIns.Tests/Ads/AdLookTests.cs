/*
 * Draws local ads in a headless host and checks how they look: where their parts lie, which
 * advertiser they name and how they react to the pointer. A test starts a host and network of a
 * given window size, steps until an ad has been answered and drawn, then finds the drawn objects
 * by name under "AdNetworkScreen" in the persistent scene. Parts measures them in screen pixels
 * and AssertInsideAndApart compares the rectangles. Ads are answered later than they are asked
 * for, so stepping the host must come before any measuring.
 */
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.StandIns.Ads;
using BlockPuzzle.Testing;

namespace BlockPuzzle.StandIns.Tests.Ads;

public class AdLookTests
{
    private const string Interstitial = "ca-app-pub-7164829305126498/5827114096";
    private const string Banner = "ca-app-pub-7164829305126498/3391847205";

    /// <summary>
    /// Automatic closing is off, so a shown ad stays up while a test measures it. The ad screen is
    /// created after the network it draws for, and the tests reach it through network.Screen. The
    /// caller disposes the network.
    /// </summary>
    private static (HeadlessHost host, LocalAdNetwork network) Start(int width, int height)
    {
        var host = new HeadlessHost(seed: 5, platform: new HeadlessPlatform { ScreenWidth = width, ScreenHeight = height });
        var network = new LocalAdNetwork(host.Engine, AdNetworkSettings.ForProfile("fill"), 5, autoClose: false);
        AdScreen.Create(host.Engine, network);
        return (host, network);
    }

    /// <summary>
    /// Loads an interstitial, waits up to 5 seconds for the answer and shows it. The last step
    /// gives the ad screen a frame to draw it before the caller looks for its parts. A load that
    /// fails leaves the ad null, so the wait fails the test.
    /// </summary>
    private static IFullScreenAd ShowInterstitial(HeadlessHost host, LocalAdNetwork network)
    {
        IFullScreenAd? loaded = null;
        network.LoadInterstitialAd(Interstitial, new AdRequest(), (ad, e) => loaded = ad);
        host.StepUntilOrFail(() => loaded != null, 5);
        loaded!.Show();
        host.Step();
        return loaded;
    }

    /// <summary>The screen rectangles (pixels) of the named parts under <paramref name="root"/> that are laid out now.</summary>
    private static Dictionary<string, Rect> Parts(GameEngine e, GameObject root, params string[] names)
    {
        // The item list is rebuilt first, so the rectangles belong to the layout as it stands now
        // and not to an earlier frame.
        e.UI.Build();
        var found = new Dictionary<string, Rect>();
        foreach (var item in e.UI.Items)
        {
            // The name alone is not enough: the banner and the medium rectangle both have parts
            // called "Icon", "Name" or "Action", so the item must also lie under the given root.
            if (Array.IndexOf(names, item.gameObject.name) < 0 || !Under(item.gameObject, root)) continue;
            // Two opposite corners go from the item's own space to the canvas, then to pixels by
            // the canvas scale: a canvas x of 100 at a scale of 1.5 becomes pixel 150.
            var a = Vector2.Transform(new Vector2(item.localRect.xMin, item.localRect.yMin), item.toCanvas) * item.canvas.scaleFactor;
            var b = Vector2.Transform(new Vector2(item.localRect.xMax, item.localRect.yMax), item.toCanvas) * item.canvas.scaleFactor;
            // The transform may swap the corners, so the smaller coordinate becomes the origin and
            // the size is taken as an absolute value. If two items share a name, the later one
            // replaces the earlier.
            found[item.gameObject.name] = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
        // A name with no item under the root fails here, so a part that is missing or not laid out
        // cannot slip through the later checks unmeasured.
        Assert.Equal(names.Order(), found.Keys.Order());
        return found;
    }

    /// <summary>
    /// Climbs the parents starting from the object itself, so the root counts as being under
    /// itself. Measuring a whole banner by its own name depends on that.
    /// </summary>
    private static bool Under(GameObject go, GameObject root)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }

    /// <summary>
    /// Fails if a part leaves the given rectangle or if two parts overlap on both axes at once; the
    /// text in "where" tells which window or view was being checked.
    /// </summary>
    private static void AssertInsideAndApart(Dictionary<string, Rect> parts, Rect within, string where)
    {
        // Half a pixel of rounding is forgiven. A part ending at x 100.3 and another starting at
        // 100 do not overlap, as 100 is not below 99.8; one ending at 101 would, as 100 is below
        // 100.5.
        const float slack = 0.5f;
        foreach (var (name, r) in parts)
            Assert.True(r.xMin >= within.xMin - slack && r.yMin >= within.yMin - slack && r.xMax <= within.xMax + slack && r.yMax <= within.yMax + slack,
                $"{where}: {name} {r} is outside {within}");
        foreach (var (a, ra) in parts)
            foreach (var (b, rb) in parts)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(ra.xMin < rb.xMax - slack && rb.xMin < ra.xMax - slack && ra.yMin < rb.yMax - slack && rb.yMin < ra.yMax - slack,
                        $"{where}: {a} {ra} overlaps {b} {rb}");
    }

    /// <summary>
    /// Width and height in pixels, from tall and narrow (480 by 1040) through square to very wide
    /// (2560 by 1080), so that a layout fitted to one shape fails in another.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 360, 480 }, { 2560, 1080 }, { 480, 1040 }, { 900, 900 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_full_screen_ad_lays_its_parts_out_apart_inside_any_window(int width, int height)
    {
        var (host, network) = Start(width, height);
        using var _ = network;
        ShowInterstitial(host, network);

        // Find looks the screen up by object name, so renaming these objects in the ad screen
        // breaks the lookups here.
        var root = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("FullScreenAd")!.gameObject;
        var parts = Parts(host.Engine, root, "Art", "Name", "Tagline", "Rating", "Action", "AdBadge", "TestAd", "Close");
        AssertInsideAndApart(parts, new Rect(0, 0, width, height), $"{width}x{height}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_banner_and_the_rectangle_lay_their_parts_out_apart_inside_themselves(int width, int height)
    {
        var (host, network) = Start(width, height);
        using var _ = network;
        network.CreateBannerView(Banner, network.GetAnchoredAdaptiveBannerSizeAtFullWidth(), AdPosition.Bottom).LoadAd(new AdRequest());
        network.CreateBannerView(Banner, network.MediumRectangle, AdPosition.Bottom).LoadAd(new AdRequest());
        // The two views are answered separately, and the medium rectangle is reported as
        // NativeShown and not as BannerShown, so both are awaited before measuring.
        host.StepUntilOrFail(() => network.Screen!.BannerShown != null && network.Screen.NativeShown != null, 5);
        host.Step();

        var screen = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform;
        foreach (var name in new[] { "Banner", "MediumRectangle" })
        {
            var view = screen.Find(name)!.gameObject;
            // The view's own rectangle becomes the bounds for its parts, so they are held to the
            // banner and not merely to the window.
            var whole = Parts(host.Engine, view, name)[name];
            Assert.True(whole.xMin >= -0.5f && whole.xMax <= width + 0.5f && whole.yMin >= -0.5f, $"{name} {whole} leaves the window");
            // The test tag keeps clear of the words; the badge may sit on the icon's corner, as an ad's mark does.
            AssertInsideAndApart(Parts(host.Engine, view, "Icon", "Name", "Tagline", "Action", "TestAd"), whole, $"{name} at {width}x{height}");
            AssertInsideAndApart(Parts(host.Engine, view, "AdBadge", "TestAd"), whole, $"{name} marks at {width}x{height}");
        }
    }

    [Fact]
    public void The_drawn_banner_follows_its_view_hidden_shown_refreshed_destroyed_and_the_window_resized()
    {
        var (host, network) = Start(540, 960);
        using var _ = network;
        var view = network.CreateBannerView(Banner, network.GetAnchoredAdaptiveBannerSizeAtFullWidth(), AdPosition.Bottom);
        view.LoadAd(new AdRequest());
        var screen = network.Screen!;
        host.StepUntilOrFail(() => screen.BannerShown != null, 5);
        var drawn = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("Banner")!.gameObject;
        // The answer is kept so that the reload below can be recognised by a different response
        // object.
        var first = view.GetResponseInfo();

        // Hiding must both clear BannerShown and switch the drawn object off; showing must bring
        // the same view back without another load.
        view.Hide();
        host.Step();
        Assert.Null(screen.BannerShown);
        Assert.False(drawn.activeSelf);
        view.Show();
        host.Step();
        Assert.Same(view, screen.BannerShown);
        Assert.True(drawn.activeSelf);

        // A reload answered on the network's thread brings another ad: the view is dressed for it.
        view.LoadAd(new AdRequest());
        // The old answer stays in place until the new one arrives, so the wait compares
        // references. One more step then lets the screen redraw for the new advertiser.
        host.StepUntilOrFail(() => !ReferenceEquals(view.GetResponseInfo(), first), 5);
        host.Step();
        Assert.Equal(Advertiser.For(view.GetResponseInfo()).Name, screen.BannerAdvertiser);

        // The width is measured before the window shrinks from 540 to 400 pixels, as the later
        // check is only that the banner has become narrower.
        var width = Parts(host.Engine, drawn, "Banner")["Banner"].width;
        host.Platform.ScreenWidth = 400;
        host.Platform.ScreenHeight = 700;
        host.Step();
        host.Step();
        Assert.True(Parts(host.Engine, drawn, "Banner")["Banner"].width < width, "the banner keeps its width in a narrower window");

        view.Destroy();
        host.Step();
        Assert.Null(screen.BannerShown);
        Assert.False(drawn.activeSelf);
    }

    [Fact]
    public void The_network_serves_every_made_up_advertiser_and_never_this_game()
    {
        var (host, network) = Start(540, 960);
        using var _ = network;
        var seen = new HashSet<string>();
        // Shows ads one after another until all advertisers have been seen, giving up after 40. An
        // advertiser that does not turn up by then makes the final comparison fail.
        for (var i = 0; i < 40 && seen.Count < AdScreen.AdvertiserNames().Length; i++)
        {
            var ad = ShowInterstitial(host, network);
            seen.Add(network.Screen!.ShownAdvertiser!);
            var texts = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("FullScreenAd")!.gameObject
                .GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
            // Inactive texts are searched too, so a forbidden word or the "Test ad" label is found
            // even on a part that is switched off.
            Assert.DoesNotContain(texts, t => t.Contains("block", StringComparison.OrdinalIgnoreCase) || t.Contains("puzzle", StringComparison.OrdinalIgnoreCase));
            Assert.Contains("Test ad", texts);
            network.Screen.CloseShown();
            host.Step();
        }
        // Comparing the sorted names works both ways: no advertiser on the list may be missing,
        // and none outside it may have been shown.
        Assert.Equal(AdScreen.AdvertiserNames().Order(), seen.Order());
    }

    [Fact]
    public void The_call_to_action_lightens_under_the_pointer_and_darkens_while_held()
    {
        var (host, network) = Start(540, 960);
        using var _ = network;
        var ad = ShowInterstitial(host, network);
        var clicks = 0;
        ad.OnAdClicked += () => clicks++;
        var action = host.Engine.Scenes.persistent.Find("AdNetworkScreen")!.transform.Find("FullScreenAd")!.Find("Action")!.gameObject.GetComponent<Image>()!;
        var idle = action.color;
        // Parts leaves out nothing under its root, so the button is measured from its parent and
        // the pointer aimed at its centre in pixels.
        var centre = Parts(host.Engine, action.gameObject.transform.parent!.gameObject, "Action")["Action"].center;
        // Adding the three channels gives one number for lightness, enough to order the idle,
        // hovered and held colours; alpha is left out.
        static float Sum(Color c) => c.r + c.g + c.b;

        // The order is that of a real press: hover, hold, release. Colours are read two steps
        // after each change, and the release over the button must produce exactly one click.
        host.PointerMove(centre);
        host.Step(2);
        var hovered = action.color;
        host.PointerDown(centre);
        host.Step(2);
        var held = action.color;
        host.PointerUp();
        host.Step(2);

        Assert.True(Sum(hovered) > Sum(idle), $"hovered {hovered} against {idle}");
        Assert.True(Sum(held) < Sum(idle), $"held {held} against {idle}");
        Assert.Equal(1, clicks);
    }
}

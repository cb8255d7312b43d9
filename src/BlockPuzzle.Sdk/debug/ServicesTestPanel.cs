using System.Globalization;
using Talvo;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.purchase;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.debug;

/// <summary>
/// The developer's panel of service buttons: coins from rewarded ads and purchases, banners,
/// interstitials, no-ads, the remote keys' defaults and wiping the stored preferences.
/// </summary>
public sealed class ServicesTestPanel : KernelLoadedView
{
    public const string CoinKey = "coin";
    public const int RewardCoins = 100;

    public Text? textCoin;
    public Text? logText;
    public GameObject?[] showGameObject = [];
    public GameObject? panelAds;
    public PlayerPrefInt? coin;
    public Button? noAdsButton;
    public Button? watchAdsButton;
    public Button? btnBannerShow;
    public Button? btnBannerHide;
    public Button? btnBannerSwitchNative;
    public Button? btnBannerSwitchAdaptive;
    public Button? btnShowInterstitial;
    public Button? btnDeleteAllPref;
    public Button?[] showButtons = [];
    public Button? btnLogRemote;
    public Dropdown? dropdownRemoteKey;

    /// <summary>Asks before wiping: its yes and no buttons.</summary>
    public GameObject? confirmDelete;
    public Button? btnConfirmDelete;
    public Button? btnCancelDelete;

    /// <summary>Starts the game scene again after a wipe, so memory agrees with the store.</summary>
    public Action? restartGame;

    /// <summary>Stored keys a wipe keeps besides a bought no-ads (the switch that keeps these tools on).</summary>
    public string[] keptKeys = [];

    private AdsManager? _ads;
    private BasePurchaser? _purchaser;
    private Action<bool>? _onVideoLoaded;
    private Action<int>? _onPurchased;

    /// <summary>
    /// The enum values 0 to 9, made by casting; the cast does not check that a value is defined,
    /// and an undefined one would be listed as its number.
    /// </summary>
    public static readonly RemoteConfigKey[] ListedKeys = Enumerable.Range(0, 10).Select(i => (RemoteConfigKey)i).ToArray();

    protected override void Start()
    {
        coin = new PlayerPrefInt(CoinKey);
        UpdateCoin(coin.Value);
        coin.OnChanged += UpdateCoin;
        if (dropdownRemoteKey != null)
        {
            dropdownRemoteKey.options = ListedKeys.Select(k => k.ToString()).ToList();
            dropdownRemoteKey.value = 0;
            dropdownRemoteKey.RefreshShownValue();
        }
        btnLogRemote?.AddListener(LogRemote);
        for (var i = 0; i < showButtons.Length; i++)
        {
            var page = i;
            showButtons[i]?.AddListener(() => ShowPage(page));
        }
        noAdsButton?.AddListener(() => Kernel.ResolveDirty<AdsManager>(engine)?.EnableNoAds());
        confirmDelete?.SetActive(false);
        btnConfirmDelete?.AddListener(DeleteAllPrefs);
        btnCancelDelete?.AddListener(() => confirmDelete?.SetActive(false));
        base.Start();
    }

    public override void OnKernelLoaded()
    {
        _ads = Kernel.ResolveDirty<AdsManager>(engine);
        if (_ads != null)
        {
            SetWatchable(_ads.IsVideoAdsReady());
            _onVideoLoaded = SetWatchable;
            _ads.onVideoLoaded.Action += _onVideoLoaded;
        }
        watchAdsButton?.AddListener(() => _ads?.ShowVideoAds(GetReward, new TalvoLogVideoRewarded()));
        btnBannerShow?.AddListener(() => _ads?.CheckShowBanner());
        btnBannerHide?.AddListener(() => _ads?.DestroyBanner());
        btnBannerSwitchNative?.AddListener(() => _ads?.SwitchBanner(true));
        btnBannerSwitchAdaptive?.AddListener(() => _ads?.SwitchBanner(false));
        btnShowInterstitial?.AddListener(() => _ads?.ShowInterstitial(TalvoLogCreator.CreateDefaultLogInterstitial(BuiltInButtonTestSdk.TestPlacement), false, false, null, 0));
        // Wiping everything is one click away from a player's progress: ask first.
        btnDeleteAllPref?.AddListener(() =>
        {
            if (confirmDelete != null) confirmDelete.SetActive(true);
            else DeleteAllPrefs();
        });
        _purchaser = Kernel.ResolveDirty<BasePurchaser>(engine);
        if (_purchaser != null)
        {
            _onPurchased = key =>
            {
                if (key == 1) GetReward();
            };
            _purchaser.onInAppPurchased.Action += _onPurchased;
        }
    }

    protected override void OnDestroy()
    {
        // Each part is checked for null because the panel can be destroyed before Start or
        // OnKernelLoaded has run.
        if (coin != null) coin.OnChanged -= UpdateCoin;
        if (_ads != null && _onVideoLoaded != null) _ads.onVideoLoaded.Action -= _onVideoLoaded;
        if (_purchaser != null && _onPurchased != null) _purchaser.onInAppPurchased.Action -= _onPurchased;
    }

    public void GetReward()
    {
        // Covers a call before Start. A coin made here has no UpdateCoin handler, so the label
        // waits for Start to read the stored value.
        coin ??= new PlayerPrefInt(CoinKey);
        coin.Value += RewardCoins;
    }

    public void UpdateCoin(int value)
    {
        if (textCoin != null) textCoin.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowPage(int page)
    {
        // Exactly one page stays active; a page number outside the array hides them all.
        for (var i = 0; i < showGameObject.Length; i++) showGameObject[i]?.SetActive(i == page);
    }

    /// <summary>The selected key's default (the stored last fetch preferred), not the value fetched this run.</summary>
    public void LogRemote()
    {
        var name = dropdownRemoteKey?.selectedText ?? ListedKeys[0].ToString();
        UIDebugLog.Log(name + ": " + RemoteConfigHelper.GetDefaultString(name), LogType.Service);
    }

    /// <summary>Forgets the consent answer and asks for it again now.</summary>
    public void ResetConsent()
    {
        UIDebugLog.Log("consent reset from the test panel; asking again", LogType.Service);
        if (_ads?.ResetConsent() == true || !ConsentSdk.HasPlatform) return;
        // No ad adapter asks for consent: the platform is asked directly.
        ConsentSdk.Reset();
        ConsentFlow.SetCached(false);
        PrivacyChoices.Show();
    }

    /// <summary>
    /// Deletes every stored preference but the bought no-ads entitlement, then starts the game
    /// scene again so that nothing in memory outlives its stored value.
    /// </summary>
    public void DeleteAllPrefs()
    {
        confirmDelete?.SetActive(false);
        var prefs = engine.Prefs;
        var kept = prefs.List().Where(e => e.Key == AdsManager.NoAdsKey || Array.IndexOf(keptKeys, e.Key) >= 0).ToList();
        prefs.DeleteAll();
        foreach (var entry in kept) Restore(prefs, entry);
        TestingSettings.TurnOffBanner = false;
        UIDebugLog.Log("stored preferences deleted (kept: " + (kept.Count == 0 ? "nothing" : string.Join(", ", kept.Select(e => e.Key))) + ")", LogType.Service);
        UpdateCoin(0);
        foreach (var field in gameObject.GetComponentsInChildren<SetPlayerPref>(includeInactive: true)) field.Reload();
        // The consent answer went with the rest: ads must not go on without one.
        ResetConsent();
        restartGame?.Invoke();
    }

    private static void Restore(IPrefsStore prefs, PrefEntry entry)
    {
        switch (entry.Type)
        {
            case PrefType.Int: prefs.SetInt(entry.Key, int.Parse(entry.Value, CultureInfo.InvariantCulture)); break;
            case PrefType.Float: prefs.SetFloat(entry.Key, float.Parse(entry.Value, CultureInfo.InvariantCulture)); break;
            default: prefs.SetString(entry.Key, entry.Value); break;
        }
    }

    private void SetWatchable(bool ready)
    {
        if (watchAdsButton == null) return;
        watchAdsButton.interactable = ready;
        var image = watchAdsButton.gameObject.GetComponent<Image>();
        if (image != null) image.alpha = ready ? 1f : 0.4f;
    }
}

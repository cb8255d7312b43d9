using System.Globalization;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>Where this machine stands for the consent platform when it is not a test device.</summary>
public enum ConsentRegion
{
    Eea,
    Other,
}

/// <summary>How an unattended run answers the form.</summary>
public enum ConsentAnswer
{
    Accept,

    /// <summary>Storage and basic ads, no profiles: the choice a player makes on the options page to get non-personalised ads.</summary>
    Partial,
    Reject,

    /// <summary>The form stays up, as for a player who walks away.</summary>
    None,
}

/// <summary>
/// The consent platform on this machine: it keeps the status in the preference store across
/// launches, decides from the region whether consent is required, draws its form in the window,
/// and writes the answer under the IAB TCF v2.2 keys with a real TC string. Callbacks come at once,
/// on the calling thread.
/// </summary>
public sealed class LocalConsentPlatform : IConsentPlatform
{
    public const string StatusKey = "ump_consent_status";
    public const string CreatedKey = "ump_consent_created";
    public const string UpdatedKey = "ump_consent_updated";

    public const int CmpSdkId = 300;
    public const int CmpSdkVersion = 2;
    public const int PolicyVersion = 4;
    /// <summary>A version of the global vendor list published for TCF v2.2 (its format 3, policy version 4).</summary>
    public const int VendorListVersion = 224;

    /// <summary>An answer older than this is asked again.</summary>
    public static readonly int AnswerLifetimeMonths = 13;

    private readonly GameEngine _engine;
    private readonly ConsentRegion _region;
    private readonly ConsentAnswer? _autoAnswer;
    private readonly Func<string> _deviceHash;
    private bool _formAvailable;
    private bool _eeaThisSession;
    private ConsentFormView? _view;
    private string _lastProblem = "";

    /// <param name="autoAnswer">Answers every form at once (headless and unattended runs); null lets the player answer.</param>
    /// <param name="deviceHash">This machine's hashed id, as test-device lists hold it.</param>
    public LocalConsentPlatform(GameEngine engine, ConsentRegion region, ConsentAnswer? autoAnswer, Func<string> deviceHash)
    {
        _engine = engine;
        _region = region;
        _autoAnswer = autoAnswer;
        _deviceHash = deviceHash;
    }

    private IPrefsStore Prefs => _engine.Prefs;

    /// <summary>The form on screen, if any (for tests and the window).</summary>
    public ConsentFormView? View => _view;

    /// <summary>Forms shown so far.</summary>
    public int FormsShown { get; private set; }

    public ConsentStatus ConsentStatus
    {
        get
        {
            var stored = Prefs.GetInt(StatusKey, 0);
            if (stored is < 0 or > 3)
            {
                Log.Error($"consent platform: stored status {stored} is not a status; reading unknown");
                return ConsentStatus.Unknown;
            }
            var status = (ConsentStatus)stored;
            if (status != ConsentStatus.Obtained) return status;
            var problem = RecordProblem();
            if (problem.Length == 0) return status;
            // Once per kind of fault: the status is read often, the reason is worth one line.
            if (problem != _lastProblem) Log.Warning($"consent platform: {problem}; asking again");
            _lastProblem = problem;
            return ConsentStatus.Required;
        }
    }

    /// <summary>
    /// Why a stored answer cannot stand, or "": no date or an old one, IAB TCF keys gone, a TC string
    /// that does not decode or that says something else than the rows beside it.
    /// </summary>
    private string RecordProblem()
    {
        var updatedText = Prefs.GetString(UpdatedKey, "");
        if (!DateTime.TryParse(updatedText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var updated))
            return updatedText.Length == 0 ? "the stored answer has no date" : $"the stored answer's date '{updatedText}' is not a date";
        if (_engine.Time.UtcNow >= updated.ToUniversalTime().AddMonths(AnswerLifetimeMonths))
            return $"the stored answer is over {AnswerLifetimeMonths} months old";
        foreach (var key in RecordKeys)
            if (!Prefs.HasKey(key)) return $"the stored answer lacks {key}";
        var tc = Prefs.GetString(TcfKeys.TCString, "");
        if (!TcString.TryDecode(tc, out var record, out var why)) return $"the stored TC string does not decode ({why})";
        if (Prefs.GetString(TcfKeys.PurposeConsents, "") != TcfKeys.Row(record.PurposesConsent, ConsentChoices.PurposeCount)
            || Prefs.GetString(TcfKeys.PurposeLegitimateInterests, "") != TcfKeys.Row(record.PurposesLITransparency, ConsentChoices.PurposeCount)
            || Prefs.GetString(TcfKeys.VendorConsents, "") != TcfKeys.Row(record.VendorConsents)
            || Prefs.GetString(TcfKeys.VendorLegitimateInterests, "") != TcfKeys.Row(record.VendorLegitimateInterests))
            return "the stored IAB TCF rows disagree with the TC string";
        return "";
    }

    /// <summary>The keys an answer cannot stand without.</summary>
    private static readonly string[] RecordKeys =
    [
        TcfKeys.TCString, TcfKeys.PurposeConsents, TcfKeys.PurposeLegitimateInterests, TcfKeys.VendorConsents,
        TcfKeys.VendorLegitimateInterests, TcfKeys.GdprApplies,
    ];

    public bool IsConsentFormAvailable() => _formAvailable;

    public void Reset()
    {
        Prefs.DeleteKey(StatusKey);
        Prefs.DeleteKey(CreatedKey);
        Prefs.DeleteKey(UpdatedKey);
        foreach (var key in TcfKeys.All) Prefs.DeleteKey(key);
        _formAvailable = false;
    }

    public void RequestConsentInfoUpdate(ConsentRequestParameters request, Action<FormError?> onUpdated)
    {
        _eeaThisSession = RegionOf(request) == ConsentRegion.Eea;
        var status = ConsentStatus;
        // A stored answer that cannot stand goes, so nothing reads it while the new one is asked.
        if (status != ConsentStatus.Obtained && Prefs.GetInt(StatusKey, 0) == (int)ConsentStatus.Obtained)
            foreach (var key in TcfKeys.All) Prefs.DeleteKey(key);
        if (_eeaThisSession)
        {
            if (status != ConsentStatus.Obtained) Prefs.SetInt(StatusKey, (int)ConsentStatus.Required);
            Prefs.SetInt(TcfKeys.GdprApplies, 1);
        }
        else
        {
            if (status != ConsentStatus.Obtained) Prefs.SetInt(StatusKey, (int)ConsentStatus.NotRequired);
            Prefs.SetInt(TcfKeys.GdprApplies, 0);
        }
        _formAvailable = _eeaThisSession;
        onUpdated(null);
    }

    public void LoadConsentForm(Action<IConsentForm?, FormError?> onLoaded) => onLoaded(new Form(this), null);

    /// <summary>The request's debug geography when this machine is one of its test devices, else the setting.</summary>
    private ConsentRegion RegionOf(ConsentRequestParameters request)
    {
        var debug = request.ConsentDebugSettings;
        if (debug == null || debug.DebugGeography == DebugGeography.Disabled) return _region;
        var me = _deviceHash();
        if (!debug.TestDeviceHashedIds.Exists(id => string.Equals(id, me, StringComparison.OrdinalIgnoreCase))) return _region;
        return debug.DebugGeography == DebugGeography.EEA ? ConsentRegion.Eea : ConsentRegion.Other;
    }

    private void Show(Action<FormError?> onDismissed)
    {
        if (_view != null)
        {
            onDismissed(new FormError(3, "a consent form is already on screen"));
            return;
        }
        FormsShown++;
        switch (_autoAnswer)
        {
            case ConsentAnswer.Accept:
                Answer(ConsentChoices.All);
                onDismissed(null);
                return;
            case ConsentAnswer.Partial:
                Answer(ConsentChoices.NoProfiles);
                onDismissed(null);
                return;
            case ConsentAnswer.Reject:
                Answer(ConsentChoices.None);
                onDismissed(null);
                return;
        }
        void Closed()
        {
            _view = null;
            Log.Info("consent platform: form closed without a new answer; the stored one stands");
            onDismissed(null);
        }
        // An answer that stands may be looked at and left as it is; a first or expired one must be given.
        Action? closed = ConsentStatus == ConsentStatus.Obtained ? Closed : null;
        _view = ConsentFormView.Open(_engine, Current(), choices =>
        {
            _view = null;
            Answer(choices);
            onDismissed(null);
        }, closed);
    }

    /// <summary>The choices stored now, for the options page's switches.</summary>
    private ConsentChoices Current()
    {
        var purposes = Prefs.GetString(TcfKeys.PurposeConsents, "");
        var interests = Prefs.GetString(TcfKeys.PurposeLegitimateInterests, "");
        // Before any answer nothing is objected to: the switches show what "Consent" would give.
        var answered = Prefs.HasKey(TcfKeys.PurposeLegitimateInterests);
        var chosen = new bool[ConsentChoices.PurposeCount];
        var objected = new bool[ConsentChoices.PurposeCount];
        for (var i = 0; i < chosen.Length; i++)
        {
            chosen[i] = Has(purposes, i + 1);
            objected[i] = answered && ConsentChoices.AllowsLegitimateInterest(i + 1) && !Has(interests, i + 1);
        }
        var vendorObjected = answered && !Has(Prefs.GetString(TcfKeys.VendorLegitimateInterests, ""), AdmobConsentHelper.GOOGLE_ID);
        return new ConsentChoices(chosen, Has(Prefs.GetString(TcfKeys.VendorConsents, ""), AdmobConsentHelper.GOOGLE_ID), objected, vendorObjected);
    }

    private static bool Has(string row, int id) => row.Length >= id && row[id - 1] == '1';

    /// <summary>Stores the answer: the status, and every IAB TCF key as the standard writes them.</summary>
    public void Answer(ConsentChoices choices)
    {
        var now = _engine.Time.UtcNow;
        // TCF v2.2: Created carries the day of the last save too, as LastUpdated does.
        var created = now;
        var record = new TcfRecord
        {
            Created = created,
            LastUpdated = now,
            CmpId = CmpSdkId,
            CmpVersion = CmpSdkVersion,
            ConsentScreen = 1,
            VendorListVersion = VendorListVersion,
            TcfPolicyVersion = PolicyVersion,
            PurposesConsent = choices.ConsentedPurposes(),
            PurposesLITransparency = choices.InterestPurposes(),
            VendorConsents = choices.vendor ? [AdmobConsentHelper.GOOGLE_ID] : [],
            VendorLegitimateInterests = choices.vendorObjection ? [] : [AdmobConsentHelper.GOOGLE_ID],
            DisclosedVendors = [AdmobConsentHelper.GOOGLE_ID],
        };
        Prefs.SetInt(StatusKey, (int)ConsentStatus.Obtained);
        Prefs.SetString(CreatedKey, created.ToString("O", CultureInfo.InvariantCulture));
        Prefs.SetString(UpdatedKey, now.ToString("O", CultureInfo.InvariantCulture));
        TcfKeys.Write(Prefs, record, gdprApplies: _eeaThisSession || Prefs.GetInt(TcfKeys.GdprApplies, 1) == 1);
        _lastProblem = "";
        Log.Info($"consent platform: answer stored (purposes {Prefs.GetString(TcfKeys.PurposeConsents, "")}, legitimate interests {Prefs.GetString(TcfKeys.PurposeLegitimateInterests, "")}, vendor {AdmobConsentHelper.GOOGLE_ID} {(choices.vendor ? "consented" : "not consented")}{(choices.vendorObjection ? ", its legitimate interest objected to" : "")})");
    }

    private sealed class Form : IConsentForm
    {
        private readonly LocalConsentPlatform _platform;

        public Form(LocalConsentPlatform platform) => _platform = platform;

        public void Show(Action<FormError?> onDismissed) => _platform.Show(onDismissed);
    }
}

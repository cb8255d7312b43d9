using BlockPuzzle.Engine.Core;
using System.Globalization;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.analytics;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Game.screens;

/// <summary>The game's analytics front: it files itself as the service layer's, seeds and reads the game's remote settings and logs "app_started".</summary>
public partial class FireBaseController2 : FireBaseController
{
    public override Type GetThisType() => typeof(FireBaseController);

    public override void InitializeFirebase()
    {
        base.InitializeFirebase();
        LogEvent("app_started");
    }

    public override Dictionary<string, object>? defaultConfig => InitRemoteConfig(Prefs);

    public override void OnRemoteFetched()
    {
        base.OnRemoteFetched();
        GetRemoteConfigFromFireBase(static key => RemoteConfigController.GetValue(key).StringValue, Prefs);
    }

    /// <summary>
    /// The defaults the game hands to remote configuration: every seeded key with the value of the
    /// last fetch where one was stored, else its built-in default.
    /// </summary>
    public static Dictionary<string, object> InitRemoteConfig(IPrefsStore prefs)
    {
        var table = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var s in Settings)
        {
            switch (s.seed)
            {
                case Seed.Text:
                    table[s.key] = prefs.GetString(s.key, s.seedText!) == "TRUE";
                    break;
                case Seed.Stored when s.kind == Kind.Integer:
                    table[s.key] = prefs.HasKey(s.key) ? prefs.GetInt(s.key) : unchecked((int)(long)s.get());
                    break;
                case Seed.Stored:
                    table[s.key] = prefs.HasKey(s.key) ? prefs.GetString(s.key) : (string)s.get();
                    break;
                case Seed.BuiltIn:
                    table[s.key] = s.kind == Kind.Integer ? unchecked((int)(long)s.get()) : s.get();
                    break;
            }
        }
        return table;
    }

    /// <summary>
    /// Once per run, after the first fetch attempt: every fetched key is read from remote
    /// configuration (null: the service holds no value), put into its field and, except the three
    /// list texts, stored under its own key.
    /// </summary>
    public static void GetRemoteConfigFromFireBase(Func<string, string?> getValue, IPrefsStore prefs)
    {
        var values = Values;
        if (values.fetchedRead) return;
        values.fetchedRead = true;
        foreach (var s in Settings)
        {
            if (s.fetch == Fetch.No) continue;
            var raw = getValue(s.key);
            switch (s.kind)
            {
                case Kind.Bool:
                    {
                        var v = RemoteValueRead.Flag(s.key, new ConfigValue(raw, ValueSource.RemoteValue));
                        s.set(v);
                        if (s.fetch == Fetch.Stored) prefs.SetString(s.key, v ? "TRUE" : "FALSE");
                        break;
                    }
                case Kind.Integer:
                    {
                        var v = Usable(s.key, ReadLong(s.key, raw));
                        s.set(v);
                        // Saturated: a wrapped 32-bit copy would seed the next launch with another number.
                        if (s.fetch == Fetch.Stored) prefs.SetInt(s.key, (int)Math.Clamp(v, int.MinValue, int.MaxValue));
                        break;
                    }
                default:
                    {
                        var v = raw ?? "";
                        s.set(v);
                        if (s.fetch == Fetch.Stored) prefs.SetString(s.key, v);
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Values the game cannot use are brought into range with a log line: negative counts of the
    /// exception cycle, line scores below 0 or beyond a 32-bit score, a negative delay.
    /// </summary>
    private static long Usable(string key, long v)
    {
        var (min, max) = key switch
        {
            number_to_create_pattern_exception or number_pattern_exception => (0L, (long)int.MaxValue - 1),
            score_line_1 or score_line_2 or score_line_3 or score_line_4 or score_line_5 or score_line_6 or score_line_7 => (0L, (long)int.MaxValue),
            time_delay_display_ads_on_focus => (0L, (long)int.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        if (v >= min && v <= max) return v;
        var clamped = Math.Clamp(v, min, max);
        Log.Warning($"Remote setting '{key}': {v.ToString(CultureInfo.InvariantCulture)} is out of range; {clamped.ToString(CultureInfo.InvariantCulture)} is used");
        return clamped;
    }

    // Read as the service layer reads numbers everywhere ("4.9" is 4, a text or nothing is 0), said once a fetch.
    private static long ReadLong(string key, string? raw) => RemoteValueRead.WholeNumber(key, new ConfigValue(raw, ValueSource.RemoteValue));

    /// <summary>What was set before any game existed is forgotten: every game starts from the built-in defaults, the fetched values unread.</summary>
    internal static void ResetStatics() => PerGame<RemoteValues>.Forget();
}

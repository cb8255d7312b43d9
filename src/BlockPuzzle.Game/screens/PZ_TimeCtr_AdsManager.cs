using BlockPuzzle.Game.core;
using System.Diagnostics.CodeAnalysis;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Sdk.ads;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.screens;

/// <summary>The game's ads manager: files itself as the service layer's and measures each game's play time.</summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "Names are the game's own.")]
public class PZ_TimeCtr_AdsManager : AdsManager
{
    /// <summary>Game-clock seconds at the start of the running game.</summary>
    public static float DurationOnGame;

    public override Type GetThisType() => typeof(AdsManager);

    public void LogDurationOnGame(string loseCause, GameLinks links) => LogDurationOnGame(loseCause, Time.time, Prefs, links);

    /// <summary>Logs through the registered ads manager; without one (no service layer) the same log is written.</summary>
    public static void LogDuration(string loseCause, GameEngine engine, GameLinks links)
    {
        if (Kernel.ResolveDirty<AdsManager>() is PZ_TimeCtr_AdsManager ads) ads.LogDurationOnGame(loseCause, links);
        else LogDurationOnGame(loseCause, engine.Time.time, engine.Prefs, links);
    }

    internal static void LogDurationOnGame(string loseCause, float now, IPrefsStore prefs, GameLinks links)
    {
        var count = PZ_Block_Settings.GetTimePlayForDuration(prefs);
        PZ_Block_Settings.SetTimePlayForDuration(prefs, count + 1);
        var playTime = (int)MathF.Round(now - DurationOnGame, MidpointRounding.ToEven);
        var avg = PZ_Block_Settings.GetDuration_Avg(prefs);
        var mean = (playTime + count * (float)avg) / (count + 1);
        PZ_Block_Settings.SetDuration_Avg(prefs, (int)MathF.Round(mean, MidpointRounding.ToEven));
        links.Analytics.LogEvent("level_up_time_play", "duration", (double)(playTime / 60f));
        links.Analytics.LogEvent("level_up_time_play", "duration_avg", (double)(mean / 60f));
        TalvoScript.LogLevelEnd(prefs, links.Analytics, loseCause, playTime, links.Score?.scoreInt ?? 0);
    }

    internal static void ResetStatics() => DurationOnGame = 0;
}

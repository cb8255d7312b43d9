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
    public static float DurationOnGame
    {
        get => PerGame<GameStart>.Current.at;
        set => PerGame<GameStart>.Current.at = value;
    }

    /// <summary>Behind <see cref="DurationOnGame"/>, one per game.</summary>
    public sealed class GameStart
    {
        public float at;
    }

    public override Type GetThisType() => typeof(AdsManager);

    public void LogDurationOnGame(string loseCause, GamePorts ports) => LogDurationOnGame(loseCause, Time.time, Prefs, ports);

    /// <summary>Logs through the registered ads manager; without one (no service layer) the same log is written.</summary>
    public static void LogDuration(string loseCause, GameEngine engine, GamePorts ports)
    {
        if (Kernel.ResolveDirty<AdsManager>() is PZ_TimeCtr_AdsManager ads) ads.LogDurationOnGame(loseCause, ports);
        else LogDurationOnGame(loseCause, engine.Time.time, engine.Prefs, ports);
    }

    internal static void LogDurationOnGame(string loseCause, float now, IPrefsStore prefs, GamePorts ports)
    {
        var count = PZ_Block_Settings.GetTimePlayForDuration(prefs);
        PZ_Block_Settings.SetTimePlayForDuration(prefs, count + 1);
        var playTime = (int)MathF.Round(now - DurationOnGame, MidpointRounding.ToEven);
        var avg = PZ_Block_Settings.GetDuration_Avg(prefs);
        var mean = (playTime + count * (float)avg) / (count + 1);
        PZ_Block_Settings.SetDuration_Avg(prefs, (int)MathF.Round(mean, MidpointRounding.ToEven));
        ports.Analytics.LogEvent("level_up_time_play", "duration", (double)(playTime / 60f));
        ports.Analytics.LogEvent("level_up_time_play", "duration_avg", (double)(mean / 60f));
        TalvoScript.LogLevelEnd(prefs, ports.Analytics, loseCause, playTime, ports.Score?.scoreInt ?? 0);
    }

    internal static void ResetStatics() => PerGame<GameStart>.Forget();
}

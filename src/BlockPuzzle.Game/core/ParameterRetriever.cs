using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Game.core;

/// <summary>Level and mode for analytics: the games started by the restart paths ("PlayTimes"), in classic mode.</summary>
public sealed class ParameterRetriever : Component, ILogParameterValueRetriever
{
    public const string PlayTimesKey = "PlayTimes";

    public int Level => Prefs.GetInt(PlayTimesKey, 0);

    public string Mode => "classic";
}

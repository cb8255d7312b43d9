using BlockPuzzle.Game.core;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.scenes;

/// <summary>
/// What the host asks of the game scene: the board's tuned values (<see cref="MainSceneData"/> by default), auto play, its time scale, a snapshot file at exit, and
/// saving after every move (with, for a watching process, the texts written and restored), and whether
/// the game scene's build waits for its workers (by default a headless run does), and the consent form's page
/// while it is up, for the snapshot; and how the auto player chooses its moves and how long it thinks before each.
/// </summary>
public sealed record GameRunOptions(bool autoPlay = false, float? timeScale = null, string? stateOut = null, ScreensData? screens = null,
    bool saveEveryMove = false, Action<string>? saveWritten = null, Action<string>? restored = null, bool? waitForWorkers = null,
    MainSceneData? scene = null, Func<string?>? consentForm = null, GamePorts? ports = null,
    AutoPlayStrategy autoPlayStrategy = AutoPlayStrategy.FirstFit, float? thinkSeconds = null);

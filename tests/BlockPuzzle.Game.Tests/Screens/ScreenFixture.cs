using BlockPuzzle.Testing;
using BlockPuzzle.Testing.Fakes.Screens;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.Tests.Screens;

/// <summary>
/// A game scene with the real screens and fakes for the board side, ads and analytics. The
/// prefs store can be shared between fixtures to stand for a later launch.
/// </summary>
public sealed class ScreenFixture : HostFixture
{
    public ScreenFixture(IPrefsStore? prefs = null, ScreensData? data = null, int timePlay = 1)
        : base(GameStatics.ResetAll, () => new HeadlessHost(prefs: prefs ?? Played(timePlay)))
    {
        Data = data ?? new ScreensData();
        Links = new GamePorts { Board = Board, Analytics = Analytics, Ads = Ads };
        Host.Engine.Scenes.Register("MainScene", _ =>
        {
            Host.Engine.CreateObject("Camera").AddComponent<Camera>();
            Audio = ScreensBuilder.BuildAudio(Host.Engine);
            var (canvas, inGame) = ScreensBuilder.BuildMainCanvas(Host.Engine, Data, Links);
            Canvas = canvas;
            InGame = inGame;
            Score = new FakeScore(inGame.group);
            Links.Score = Score;
            canvas.tutorial = Tutorial = ScreensBuilder.BuildTutorial(Host.Engine, Data);
        });
    }

    public ScreensData Data { get; }
    public GamePorts Links { get; }
    public FakeBoard Board { get; } = new();
    public RecordingGameAnalytics Analytics { get; } = new();
    public RecordingAds Ads { get; } = new();
    public FakeScore Score { get; private set; } = null!;
    public MainAudio Audio { get; private set; } = null!;
    public PZ_Block_MainCanvas Canvas { get; private set; } = null!;
    public InGamePanelUi InGame { get; private set; } = null!;
    public Tutorial Tutorial { get; private set; } = null!;

    public PZ_Block_LostScript Lost => Canvas.pz_block_lostScript!;
    public PZ_Block_PauseScript Pause => Canvas.pz_block_pauseScript!;
    public PZ_PopupRate Rate => Canvas.pz_popupRate!;
    public FaderControl Fader => Canvas.faderScript!;

    /// <summary>Loads the game scene and runs its first frame (start-up and the first game).</summary>
    public ScreenFixture Start()
    {
        Host.Engine.Scenes.LoadScene("MainScene");
        Host.Step();
        return this;
    }

    /// <summary>Runs the whole game-over sequence with the given final score.</summary>
    public void GameOverWith(int score)
    {
        Score.scoreInt = score;
        Lost.GameOver(true);
        Host.StepUntilOrFail(() => MainState.state == State.GameOver, 30);
    }

    private static MemoryPrefsStore Played(int timePlay)
    {
        var prefs = new MemoryPrefsStore();
        if (timePlay > 0) prefs.SetInt("timeplay", timePlay);
        return prefs;
    }
}

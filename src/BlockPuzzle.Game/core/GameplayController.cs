using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.presentation;

#pragma warning disable CA1707, CA2211, IDE1006 // the game's own names

namespace BlockPuzzle.Game.core;

/// <summary>The game scene's root: knows every puzzle component, fixes the frame rate and preloads them in order.</summary>
public sealed class GameplayController : Component
{
    /// <summary>The one instance of the running game.</summary>
    public static GameplayController? gameplayController
    {
        get => PerGame<Root>.Current.instance;
        set => PerGame<Root>.Current.instance = value;
    }

    /// <summary>Behind <see cref="gameplayController"/>, one per game.</summary>
    public sealed class Root
    {
        public GameplayController? instance;
    }

    public PZ_Block_ColorControl? pz_block_colorControl;
    public PZ_Block_EffectCtr? pz_block_effectCtr;
    public PZ_Block_PattemCreater? pz_block_pattemCreater;
    public PZ_Block_NextViewerControl? pz_block_nextViewerCtr;
    public PZ_Block_Grid? pz_block_grid;
    public PZ_Block_PlaneView? pz_block_planeViewCrt;
    public PZ_Block_GroundView? pz_block_groundView;
    public Camera? camScript;
    public PZ_Block_ScoreCtr? pz_block_scoreCtr;
    public ShowHelpCtr? helpCtr;
    public ScreenCtr? screenCtr;
    public Tutorial? tutorial;
    public Camera? cam;

    /// <summary>Play with the keys.</summary>
    public KeyboardPlay? keyboardPlay;

    /// <summary>The in-game panel's score display, which the board scores into.</summary>
    public PZ_Block_InGameScript? inGameScript;

    public static GameplayController? Instant => gameplayController;

    /// <summary>The scene root of <paramref name="engine"/>'s game.</summary>
    public static GameplayController? Of(GameEngine engine) => PerGame<Root>.Of(engine).instance;

    /// <summary>What holds <paramref name="engine"/>'s scene root: kept by what reads it every frame.</summary>
    public static Root RootOf(GameEngine engine) => PerGame<Root>.Of(engine);

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        Time.timeScale = 1;
        PerGame<Root>.Of(engine).instance = this;
        if (pz_block_grid != null) screenCtr?.Fix(pz_block_grid.numberRow, pz_block_grid.numberCol);
    }

    protected override void OnDestroy()
    {
        var root = PerGame<Root>.Of(engine);
        if (root.instance == this) root.instance = null;
    }

    /// <summary>
    /// Awake does not call this; the scene's owner must, once the references are set.
    /// </summary>
    public void Preload()
    {
        pz_block_grid?.Preload();
        pz_block_nextViewerCtr?.Preload();
        pz_block_effectCtr?.Preload();
        tutorial?.Preload();
        pz_block_scoreCtr?.Preload();
    }

    internal static void ResetStatics() => PerGame<Root>.Forget();
}

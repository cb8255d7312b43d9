using BlockPuzzle.Game.screens;
using System.Numerics;
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Prefs;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Testing;
using BlockPuzzle.Testing.Fakes.Screens;

namespace BlockPuzzle.Game.Tests.Core;

/// <summary>A headless run of the game scene, with the puzzle's statics reset first.</summary>
public sealed class CoreScene : HostFixture
{
    public readonly GameplayController Gc;
    public readonly RecordingGameAnalytics Analytics = new();

    public CoreScene(int seed = 1, GameRunOptions? options = null, IPrefsStore? prefs = null, bool startGame = true, HeadlessPlatform? platform = null)
        : base(GameStatics.ResetAll, () => new HeadlessHost(seed, prefs ?? LaterLaunch(), platform: platform))
    {
        // No service layer in these scenes: the game's events are recorded instead of refused.
        MainSceneBuilder.Register(Host.Engine, (options ?? new GameRunOptions()) with { ports = new GamePorts { Analytics = Analytics } });
        Host.Engine.Scenes.LoadScene(MainSceneBuilder.SceneName);
        Gc = GameplayController.Instant!;
        Host.Step();
        if (startGame) Host.StepSeconds(1.2f);
    }

    /// <summary>A store of a device that has played before, so the scene opens a normal game, not the tutorial.</summary>
    public static IPrefsStore LaterLaunch()
    {
        var prefs = new MemoryPrefsStore();
        prefs.SetInt("timeplay", 1);
        return prefs;
    }

    public PZ_Block_Grid Grid => Gc.pz_block_grid!;
    public PZ_Block_NextViewerControl Tray => Gc.pz_block_nextViewerCtr!;
    public PZ_Block_PlaneView Plane => Gc.pz_block_planeViewCrt!;
    public PZ_Block_PattemCreater Builder => Gc.pz_block_pattemCreater!;
    public PZ_Block_InGameScript Score => Gc.inGameScript!;
    public PZ_Block_NextViewer Slot(int i) => Tray.listView[i];

    /// <summary>Fills the board from rows written top row first: 'X' a cube of skin 0, '.' empty.</summary>
    public void SetBoard(params string[] rowsTopFirst)
    {
        Grid.SetAllBlock();
        for (var i = 0; i < rowsTopFirst.Length; i++)
        {
            var r = rowsTopFirst.Length - 1 - i;
            for (var c = 0; c < rowsTopFirst[i].Length; c++)
                if (rowsTopFirst[i][c] != '.') Grid.PlaceCube(r, c, rowsTopFirst[i][c] is >= '0' and <= '9' ? rowsTopFirst[i][c] - '0' : 0);
        }
    }

    /// <summary>Empties the tray and puts a piece of <paramref name="type"/> (turned <paramref name="turns"/> times) in slot <paramref name="i"/>.</summary>
    public List<PZ_Block_CubeUnit> GiveSlot(int i, Types type, int turns = 0)
    {
        var slot = Slot(i);
        slot.SetAllBlock();
        var piece = Builder.Create(type, slot.normalPos, slot.scale);
        for (var t = 0; t < turns; t++)
            foreach (var u in piece) u.RotateUnit();
        slot.SetPatternBlock(piece, type, false);
        slot.state = PZ_Block_NextViewer.State.Show;
        Host.StepSeconds(0.5f);
        return piece;
    }

    public void EmptyTray() => Tray.SetAllBlock();

    public Vector2 Screen(Vector2 world) => Host.WorldToScreen(world);

    /// <summary>Drags slot <paramref name="i"/>'s piece so that its anchor lands on (row, col), and releases.</summary>
    public void Drag(int i, int row, int col, bool release = true, float holdSeconds = 0.4f)
    {
        var slot = Slot(i);
        // The anchor cube sits at the reference point plus its offset in the piece.
        // Taken from the resting piece: a pick-up during the slide-in drags the piece as it rests.
        var offset = slot.listBlockLocalPos[0] / slot.scale;
        Host.PointerDown(Screen(slot.normalPos));
        Host.Step();
        Host.StepSeconds(0.05f);
        Host.PointerMove(PointerFor(new Vector2(col, row) - offset));
        Host.StepSeconds(holdSeconds);
        if (!release) return;
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Where the pointer goes for the held piece's reference point to be at <paramref name="reference"/>.</summary>
    public Vector2 PointerFor(Vector2 reference) =>
        Screen(Host.Input.PointerIsTouch ? reference - new Vector2(0, Plane.distanceTouch) : reference + Plane.grabOffset);

    public int[,] Skins()
    {
        var s = new int[Grid.numberRow, Grid.numberCol];
        for (var r = 0; r < Grid.numberRow; r++)
            for (var c = 0; c < Grid.numberCol; c++) s[r, c] = Grid.grid[r, c]?.GetSpriteID ?? -1;
        return s;
    }

}

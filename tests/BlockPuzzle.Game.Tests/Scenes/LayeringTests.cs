/*
 * Reads the type references of the game's assembly and checks them against the two tables below.
 * CrossFolderEdges turns each reference into a pair of folders, taken from the namespaces, plus a
 * text naming the two types. One test fails on a use that neither table allows; the other fails on
 * a listed exception that no longer occurs, so the exception list cannot go stale.
 */
using BlockPuzzle.Game.core;
using BlockPuzzle.Testing;

namespace BlockPuzzle.Game.Tests.Scenes;

/// <summary>
/// The game's folders form layers: presentation, then the board (core), then the screens, then the
/// scene composition on top. The board uses the screens only through the edges listed here.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>Which folders each folder may use.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["presentation"] = [],
        ["core"] = ["presentation"],
        ["screens"] = ["core", "presentation"],
        ["scenes"] = ["core", "presentation", "screens"],
    };

    /// <summary>The board's uses of the screens that the design has, with the reason.</summary>
    private static readonly Dictionary<string, string> BoardIntoScreens = new()
    {
        ["GameDefine -> FireBaseController2"] = "the game's remote settings (line scores)",
        ["PZ_Block_PattemTableObj -> FireBaseController2"] = "the game's remote settings (piece generation)",
        ["PZ_Block_NextViewer -> MainAudio"] = "the audio front",
        ["PZ_Block_PlaneView -> MainAudio"] = "the audio front",
        ["PZ_Block_PlaneView -> TypeAudio"] = "the audio front",
        ["PZ_Block_ScoreCtr -> MainAudio"] = "the audio front",
        ["PZ_Block_NextViewerControl -> PZ_Block_MainCanvas"] = "the main canvas at game over",
        ["PZ_Block_NextViewerControl -> PZ_Block_LostScript"] = "the main canvas at game over",
        ["PZ_Block_InGameScript -> PZ_Block_MainCanvas"] = "the in-game panel's pause button opens the pause panel",
        ["PZ_Block_InGameScript -> PZ_Block_PauseScript"] = "the in-game panel's pause button opens the pause panel",
        ["AutoPlay -> PZ_Block_MainCanvas"] = "auto play presses try again on the game-over panel, as a player does",
        ["AutoPlay -> PZ_Block_LostScript"] = "auto play presses try again on the game-over panel, as a player does",
    };

    /// <summary>
    /// The folder is whatever follows the prefix, so BlockPuzzle.Game.core gives "core". A type
    /// outside these namespaces, or with none, gives null and is left out of the edges.
    /// </summary>
    private static string? Folder(Type t) => t.Namespace?.StartsWith("BlockPuzzle.Game.", StringComparison.Ordinal) == true ? t.Namespace["BlockPuzzle.Game.".Length..] : null;

    /// <summary>
    /// The edge text uses simple type names and must keep the exact form of the BoardIntoScreens
    /// keys, since both tests compare them as strings. Uses inside one folder are dropped.
    /// </summary>
    private static List<(string from, string to, string edge)> CrossFolderEdges() =>
        TypeReferences.Edges(typeof(GameplayController).Assembly)
            .Select(e => (from: Folder(e.from), to: Folder(e.to), edge: $"{e.from.Name} -> {e.to.Name}"))
            .Where(e => e.from != null && e.to != null && e.from != e.to)
            .Select(e => (e.from!, e.to!, e.edge))
            .ToList();

    [Fact]
    public void Each_folder_uses_only_the_layers_below_it_and_the_board_only_the_listed_screens()
    {
        var edges = CrossFolderEdges();
        // A new folder has to be entered in MayUse. This check reports it by name, where the
        // lookup below would only throw on the missing key.
        Assert.All(edges, e => Assert.Contains(e.from, MayUse.Keys));
        // A listed exception counts only from core to screens; the same pair of names between
        // other folders still fails.
        var wrong = edges
            .Where(e => !MayUse[e.from].Contains(e.to))
            .Where(e => !(e.from == "core" && e.to == "screens" && BoardIntoScreens.ContainsKey(e.edge)))
            .Select(e => $"{e.from} -> {e.to}: {e.edge}")
            .Order()
            .ToList();
        Assert.True(wrong.Count == 0,
            "Uses that run against the layers (presentation < core < screens < scenes). Hand what the lower side needs in from the " +
            $"composition (game/scenes), or, for a use of the screens by the board that the design has, add it to {nameof(BoardIntoScreens)} " +
            "with the reason:\n  " + string.Join("\n  ", wrong));
    }

    [Fact]
    public void Every_listed_use_of_the_screens_by_the_board_still_exists()
    {
        // A listed type that is renamed or moved to another folder also fails here, because its
        // old edge is gone.
        var edges = CrossFolderEdges().Where(e => e.from == "core" && e.to == "screens").Select(e => e.edge).ToHashSet();
        Assert.All(BoardIntoScreens.Keys, k => Assert.Contains(k, edges));
    }
}

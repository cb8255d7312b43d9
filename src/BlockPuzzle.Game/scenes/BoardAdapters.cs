/*
 * Carries calls made through the board and score ports to the live board and the in-game panel.
 * BoardAdapter keeps no state: it looks up the current GameplayController at each use, and a call
 * does nothing when the controller or the part it needs is null. InGameScoreAdapter instead keeps
 * the script and canvas group it was given and forwards to them.
 */
using BlockPuzzle.Engine.UI;
using BlockPuzzle.Game.core;
using BlockPuzzle.Game.presentation;
using BlockPuzzle.Game.screens;

namespace BlockPuzzle.Game.scenes;

/// <summary>The board side as the game scene's root holds it.</summary>
public sealed class BoardAdapter : IBoardPort
{
    private static GameplayController? Gc => GameplayController.Instant;

    public void Preload() => Gc?.Preload();

    /// <summary>
    /// The counter is static, so it is reset even when there is no controller.
    /// </summary>
    public void ResetPatternCount() => PZ_Block_PattemTableObj.count = 0;

    public void StartNoAnim() => Gc?.screenCtr?.StartNoAnim();

    public void StartAnimGrid() => Gc?.screenCtr?.StartAnimGrid();

    /// <summary>
    /// False without a layout. It turns false one waitStep after the last diagonal starts to grow,
    /// which need not be when that diagonal reaches full size.
    /// </summary>
    public bool gridMoving => Gc?.screenCtr?.gridMoving ?? false;

    public void LoadDataSave() => Gc?.pz_block_grid?.LoadDataSave();

    public void ForgetSave() => Gc?.pz_block_grid?.ForgetSave();

    public void GetNewPatternBlock() => Gc?.pz_block_nextViewerCtr?.DealFirstSet();

    public void SetAllBlock()
    {
        // Read once, so the null check and the four clears below use the same controller.
        var gc = Gc;
        if (gc == null) return;
        gc.pz_block_grid?.SetAllBlock();
        gc.pz_block_nextViewerCtr?.SetAllBlock();
        gc.pz_block_planeViewCrt?.SetAllBlock();
        gc.helpCtr?.HideAllBlock();
    }

    public void GrayScaleMapGrid(bool gray) => Gc?.pz_block_grid?.GrayScaleMapGrid(gray);
}

/// <summary>The in-game panel's score display of the board side.</summary>
public sealed class InGameScoreAdapter : IScorePort
{
    private readonly PZ_Block_InGameScript _script;
    private readonly CanvasGroup _group;

    public InGameScoreAdapter(PZ_Block_InGameScript script, CanvasGroup group)
    {
        _script = script;
        _group = group;
    }

    public int scoreInt => _script.scoreInt;

    public int bestInt
    {
        get => _script.bestInt;
        set => _script.bestInt = value;
    }

    public CanvasGroup group => _group;

    public void Reset() => _script.Reset();

    public void ResetScore() => _script.ResetScore();

    public void ResetBest() => _script.ResetBest();

    public void SetActive(bool value) => _group.gameObject.SetActive(value);

    public void FadeOutBgGrid(float seconds)
    {
        // Run on the canvas: the in-game panel is hidden before the second is over.
        if (_script.bgGrid != null) PZ_Block_MainCanvas.Instant?.StartCoroutine(PZ_Block_EffectControl.FadeOutSprite(_script.bgGrid, seconds));
    }
}

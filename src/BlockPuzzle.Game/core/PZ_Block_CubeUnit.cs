/*
 * Carries one cube's skin, its cell within a piece and on the board, and plays its drop and break
 * animations. Pieces are laid out and turned through indexRow and indexCol, while row and col
 * address the board's grid. The animations are coroutines started on the cube itself. A break ends
 * by handing the cube back to its pool, so the board empties the cell before it starts one.
 */
#pragma warning disable CA1707, IDE1006 // the game's own names
using System.Collections;
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Engine.Tweening;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.core;

/// <summary>One unit cube of a piece or of the board; taken from and given back to the builder's pool.</summary>
public sealed class PZ_Block_CubeUnit : Component
{
    public float targetScale = 0.75f;
    public float durationScaleEffect = 0.1f;

    // A falling-cube motion and its curve; kept for the scene data, not read.
    public float speed0, speedX, duration, speed0Min, speed0Max, speedXMin, speedXMax, durationMin, durationMax, G;
    public AnimationCurve? acScale;
    public float minScale, speedRotate;

    public Types thisType;
    public SpriteRenderer? render;
    public int ID;
    /// <summary>
    /// Board cell. The board's fill records find the cube again through it, so it must match the
    /// grid slot holding the cube.
    /// </summary>
    public int row;
    public int col;
    /// <summary>
    /// Cell within the piece, which a turn can make negative; the board's line tests use only the
    /// difference from the piece's first cube.
    /// </summary>
    public int indexRow;
    public int indexCol;
    public float scale = 1f;
    public SpriteData? myData;
    public float targetGray;
    public float durationDrop = 0.12f;
    public Vector3 dropScaleMin;
    public GameObject? shadow;

    /// <summary>The pool this cube returns to after its break.</summary>
    internal PZ_Block_PattemCreater? pool;

    private readonly WaitForSeconds _breakDelay = new(0.02f);

    public void SetSprite(SpriteData data)
    {
        myData = data;
        if (render != null) render.sprite = data.sprite;
    }

    public int GetSpriteID => myData?.ID ?? 0;

    public void SetLayer(int layer)
    {
        if (render != null) render.sortingOrder = layer;
    }

    public void SetAlpha(float alpha)
    {
        if (render != null) render.color = new Color(1, 1, 1, alpha);
    }

    public void SetShadow(bool enable) => shadow?.SetActive(enable);

    public GameObject GetObj => gameObject;

    /// <summary>A quarter turn clockwise on screen that keeps the piece where it stands.</summary>
    public void RotateUnit()
    {
        // Both old values are saved first because each new index comes from the other one. Row 0,
        // col 1 becomes row -1, col 0, and at scale 1 the cube moves by (-1, -1).
        var oldRow = indexRow;
        var oldCol = indexCol;
        indexRow = -oldCol;
        indexCol = oldRow;
        var p = transform.position;
        transform.position = new Vector3(p.X - scale * (oldCol - oldRow), p.Y - scale * (oldRow + oldCol), p.Z);
    }

    public void MoveCenterPos(Vector2 pos, Vector2 center) =>
        transform.position = new Vector3(pos.X + scale * (indexCol - center.X), pos.Y + scale * (indexRow - center.Y), 0);

    public void EffectBreakBlock()
    {
        StartCoroutine(BreakParticles());
        StartCoroutine(BreakShrink());
    }

    private IEnumerator BreakParticles()
    {
        // This delay has to stay shorter than the shrink: position and skin are read after it, and
        // the cube goes to the pool once the shrink ends.
        yield return _breakDelay;
        var p = transform.position;
        GameplayController.Instant?.pz_block_effectCtr?.EffectBreakBlock(p.X, p.Y, GetSpriteID);
    }

    private IEnumerator BreakShrink()
    {
        yield return Interpolation.Over(Time, durationScaleEffect, time =>
        {
            var f = Math.Clamp(time / durationScaleEffect, 0f, 1f);
            transform.localScale = Vector3.Lerp(Vector3.One, Vector3.One * targetScale, f);
        });
        if (pool != null) pool.SetCubeBlock(this);
    }

    public void DropDownBlock(Vector3 startPos, Vector3 targetPos, float durationMove) =>
        StartCoroutine(DropDown(startPos, targetPos, durationMove));

    private IEnumerator DropDown(Vector3 startPos, Vector3 targetPos, float durationMove)
    {
        yield return Interpolation.Over(Time, durationMove, elapsed => transform.position = Vector3.Lerp(startPos, targetPos, Math.Clamp(elapsed / durationMove, 0f, 1f)));
        transform.position = targetPos;
        yield return null;
        // Each step starts from the scale already reached, so the growth speeds up: from 0.5, a
        // step at half time gives 0.75, and one at three quarters gives 0.9375.
        yield return Interpolation.Over(Time, durationDrop, elapsed => transform.localScale = Vector3.Lerp(transform.localScale, Vector3.One, Math.Clamp(elapsed / durationDrop, 0f, 1f)));
        transform.localScale = Vector3.One;
    }
}

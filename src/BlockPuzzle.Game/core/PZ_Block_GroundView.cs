#pragma warning disable CA1707, IDE1006 // the game's own names
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.core;

/// <summary>The ghost of the dragged piece on the cells it would take.</summary>
public sealed class PZ_Block_GroundView : Component
{
    public GameObject? groundPrefab;
    /// <summary>Ghost cells on show, in the order of the piece's cubes.</summary>
    public List<SpriteRenderer> listBlockRender = new(9);
    public Vector3 vecDown = GameDefine.hidePos;
    public int ID = -1;

    /// <summary>The look of a cell where the drop would be refused: drawn over the held piece, so it shows under a piece held by the keys too.</summary>
    public Sprite? refusedSprite;
    public Color refusedColor = new(1f, 0.22f, 0.18f, 0.72f);
    public int refusedOrder = 30;

    /// <summary>Whether the cells shown are the refused look.</summary>
    public bool refused { get; private set; }

    private ObjectPool<SpriteRenderer> _cells;
    private Color _normalColor = new(1, 1, 1, 1);
    private int _normalOrder = -1;

    public PZ_Block_GroundView() => _cells = NewPool();

    // A copy's pool is its own: the copied one would make cells for the original.
    protected override void OnCopied() => _cells = NewPool();

    private ObjectPool<SpriteRenderer> NewPool() => new(NewCell, park: c => c.transform.position = vecDown, capacity: 9);

    protected override void Start()
    {
        vecDown = GameDefine.hidePos;
    }

    public void HideAllBlock()
    {
        // Given back last to first, so each cube of the next piece gets the same cell again.
        for (var i = listBlockRender.Count - 1; i >= 0; i--) _cells.Give(listBlockRender[i]);
        listBlockRender.Clear();
        refused = false;
    }

    public void SetPattemBlock(List<PZ_Block_CubeUnit> listUnit, int row, int col, SpriteData data)
    {
        Place(listUnit, row, col, data.sprite, false);
        ID = data.ID;
    }

    /// <summary>The cells the piece would take at (row, col), in the refused look.</summary>
    public void ShowRefused(List<PZ_Block_CubeUnit> listUnit, int row, int col) => Place(listUnit, row, col, refusedSprite, true);

    private void Place(List<PZ_Block_CubeUnit> listUnit, int row, int col, Sprite? sprite, bool refusedLook)
    {
        // Given back and taken again, the cells on show would come back in the same order: they stay out instead,
        // and only those this piece does not need go back (the ghost is placed again every frame of a drag).
        var kept = Math.Min(listBlockRender.Count, listUnit.Count);
        for (var i = listBlockRender.Count - 1; i >= kept; i--) _cells.Give(listBlockRender[i]);
        listBlockRender.RemoveRange(kept, listBlockRender.Count - kept);
        var a = listUnit[0];
        var space = new ParentSpace(transform);
        for (var i = 0; i < listUnit.Count; i++)
        {
            var u = listUnit[i];
            SpriteRenderer cell;
            if (i < kept) cell = listBlockRender[i];
            else
            {
                cell = _cells.Take();
                listBlockRender.Add(cell);
            }
            space.Place(cell.transform, new Vector3(col + u.indexCol - a.indexCol, row + u.indexRow - a.indexRow, 0));
            if (refusedLook)
            {
                cell.sprite = sprite ?? cell.sprite;
                cell.color = refusedColor;
                cell.sortingOrder = refusedOrder;
            }
            else
            {
                cell.sprite = sprite;
                cell.color = _normalColor;
                cell.sortingOrder = _normalOrder;
            }
        }
        refused = refusedLook;
    }

    private SpriteRenderer NewCell()
    {
        GameObject obj;
        if (groundPrefab != null) obj = engine.Instantiate(groundPrefab, transform);
        else obj = engine.CreateObject("Ghost", transform);
        var sr = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
        if (_normalOrder < 0)
        {
            _normalColor = sr.color;
            _normalOrder = sr.sortingOrder;
        }
        return sr;
    }
}

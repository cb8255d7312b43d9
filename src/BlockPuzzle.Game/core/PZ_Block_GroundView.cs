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
    public List<SpriteRenderer> listBlockRender = new(9);
    public Vector3 vecDown = GameDefine.hidePos;
    public int ID = -1;

    /// <summary>Ghost cells in use by the last call; the rest are already hidden.</summary>
    private int _shown;

    protected override void Start()
    {
        vecDown = GameDefine.hidePos;
    }

    public void HideAllBlock()
    {
        for (var i = 0; i < _shown && i < listBlockRender.Count; i++) listBlockRender[i].transform.position = vecDown;
        _shown = 0;
    }

    public void SetPattemBlock(List<PZ_Block_CubeUnit> listUnit, int row, int col, SpriteData data)
    {
        HideAllBlock();
        var a = listUnit[0];
        for (var i = 0; i < listUnit.Count; i++)
        {
            if (i >= listBlockRender.Count) listBlockRender.Add(NewCell());
            var u = listUnit[i];
            var cell = listBlockRender[i];
            cell.transform.position = new Vector3(col + u.indexCol - a.indexCol, row + u.indexRow - a.indexRow, 0);
            cell.sprite = data.sprite;
        }
        _shown = listUnit.Count;
        ID = data.ID;
    }

    private SpriteRenderer NewCell()
    {
        GameObject obj;
        if (groundPrefab != null) obj = engine.Instantiate(groundPrefab, transform);
        else obj = engine.CreateObject("Ghost", transform);
        var sr = obj.GetComponent<SpriteRenderer>() ?? obj.AddComponent<SpriteRenderer>();
        return sr;
    }
}

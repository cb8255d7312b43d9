using System.Numerics;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Game.core;

/// <summary>Marks the one place where the last usable tray piece still fits.</summary>
public sealed class ShowHelpCtr : Component
{
    public GameObject? groundPrefab;
    public List<GameObject> listBlockActive = new();
    private ObjectPool<GameObject> _markers;

    /// <summary>The idle markers, the next one taken last.</summary>
    public IReadOnlyList<GameObject> listBlockDisable => _markers.Idle;

    public ShowHelpCtr() => _markers = NewPool();

    // A copy's pool is its own: the copied one would make markers for the original.
    protected override void OnCopied() => _markers = NewPool();

    private ObjectPool<GameObject> NewPool() =>
        new(() => groundPrefab != null ? engine.Instantiate(groundPrefab, transform) : engine.CreateObject("Hint", transform),
            park: m => m.SetActive(false));

    public void ShowHelp(List<PZ_Block_CubeUnit> listUnit, Vector2 pos)
    {
        if (listUnit.Count == 0) return;
        var a = listUnit[0];
        foreach (var u in listUnit)
        {
            var marker = GetBlock();
            marker.transform.position = new Vector3(pos.X + u.indexCol - a.indexCol, pos.Y + u.indexRow - a.indexRow, 0);
            listBlockActive.Add(marker);
        }
    }

    public void HideAllBlock()
    {
        foreach (var m in listBlockActive) SetBlock(m);
        listBlockActive.Clear();
    }

    public GameObject GetBlock()
    {
        var m = _markers.Take();
        m.SetActive(true);
        return m;
    }

    public void SetBlock(GameObject obj) => _markers.Give(obj);
}

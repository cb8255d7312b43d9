#pragma warning disable CA1707, IDE1006 // the game's own names
using System.Numerics;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;

namespace BlockPuzzle.Game.core;

/// <summary>Builds pieces from the catalogue and keeps the pool that every cube of the game comes from.</summary>
public sealed class PZ_Block_PattemCreater : Component
{
    public GameObject? cubePrefab;
    private ObjectPool<PZ_Block_CubeUnit> _cubes;

    /// <summary>The idle cubes, the next one taken last.</summary>
    public IReadOnlyList<PZ_Block_CubeUnit> listCube => _cubes.Idle;
    public PZ_Block_PattemTableObj pattemDataSave = new();
    public PattemInfor[] listPattemsInfor = [];
    public Dictionary<Types, Vec2[]> dataInfor = new();

    /// <summary>The scene's shapes as (x, y) about a centre cube; the classic lists below come from them.</summary>
    public (Types type, (int x, int y)[] cells)[] shapes = [];

    /// <summary>The thirteen classic shapes as (x, y) in R, C; filled when the builder is created, not read.</summary>
    public Vec2[] listO0 = [], listO1 = [], listO2 = [], listL0 = [], listL1 = [], listI0 = [], listI1 = [], listI2 = [], listI3 = [], listT0 = [], listT1 = [], listLB0 = [], listZ0 = [];

    /// <summary>Where pooled cubes live in the hierarchy.</summary>
    public Transform? cubeParent;

    /// <summary>Every cube this builder ever made; the pool never shrinks.</summary>
    public int createdCount => _cubes.Created;

    /// <summary>
    /// A cube given back stops its routines: a drop still flying when the cube broke would
    /// otherwise carry a pooled cube back onto the board.
    /// </summary>
    public PZ_Block_PattemCreater() => _cubes = NewPool();

    // A copy's pool is its own: the copied one would make cubes for the original.
    protected override void OnCopied() => _cubes = NewPool();

    private ObjectPool<PZ_Block_CubeUnit> NewPool() =>
        new(NewCube,
            park: c =>
            {
                c.StopAllCoroutines();
                c.transform.position = GameDefine.hidePos;
            },
            wake: c => c.SetAlpha(GameDefine.pattemLightAlpha));

    protected override void Awake()
    {
        LoadTable();
        listO0 = Classic(Types.O0);
        listO1 = Classic(Types.O1);
        listO2 = Classic(Types.O2);
        listL0 = Classic(Types.L0);
        listL1 = Classic(Types.L1);
        listI0 = Classic(Types.I0);
        listI1 = Classic(Types.I1);
        listI2 = Classic(Types.I2);
        listI3 = Classic(Types.I3);
        listT0 = Classic(Types.T0);
        listT1 = Classic(Types.T1);
        listLB0 = Classic(Types.LB0);
        listZ0 = Classic(Types.Z0);
    }

    private Vec2[] Classic(Types type)
    {
        foreach (var (t, cells) in shapes)
            if (t == type) return cells.Select(c => new Vec2(c.x, c.y)).ToArray();
        return [];
    }

    /// <summary>Each entry's cells, in increasing template index. A repeated type keeps its first entry.</summary>
    public void LoadTable()
    {
        listPattemsInfor = pattemDataSave.listPattemsInfor;
        dataInfor.Clear();
        foreach (var info in listPattemsInfor)
        {
            var cells = new List<Vec2>();
            for (var j = 0; j < info.grid.Length && j < 25; j++)
                if (info.grid[j]) cells.Add(new Vec2(j % 5, j / 5));
            if (cells.Count == 0)
            {
                Log.Error($"Pattern table: {info.type} has no cube; left out");
                continue;
            }
            if (!dataInfor.TryAdd(info.type, cells.ToArray()))
                Log.Error($"Pattern table: {info.type} appears twice; the first entry is kept");
        }
    }

    public List<PZ_Block_CubeUnit> CreatePatternBlock(Types type, Vector2 pos, float scale) => Create(type, pos, scale);

    public List<PZ_Block_CubeUnit> Create(Types thisType, Vector2 pos, float scale)
    {
        var result = new List<PZ_Block_CubeUnit>(9);
        if (!dataInfor.TryGetValue(thisType, out var cells))
        {
            Log.Error($"Pattern table has no {thisType}; building O0");
            if (!dataInfor.TryGetValue(Types.O0, out cells)) cells = [new Vec2(0, 0)];
        }
        var skin = GameplayController.Instant?.pz_block_colorControl?.GetRandSpriteData();
        foreach (var cell in cells)
        {
            var cube = GetCubeBlock();
            result.Add(cube);
            cube.thisType = thisType;
            if (skin != null) cube.SetSprite(skin);
            cube.transform.localScale = new Vector3(scale, scale, scale);
            cube.transform.position = new Vector3(pos.X + cell.R * scale, pos.Y + cell.C * scale, 0);
            cube.scale = scale;
            cube.indexRow = cell.C;
            cube.indexCol = cell.R;
            cube.SetShadow(false);
        }
        return result;
    }

    public PZ_Block_CubeUnit CreateBlock(Vector2 pos, float scale)
    {
        var cube = GetCubeBlock();
        cube.transform.localScale = new Vector3(scale, scale, scale);
        cube.transform.position = new Vector3(pos.X, pos.Y, 0);
        return cube;
    }

    public PZ_Block_CubeUnit GetCubeBlock()
    {
        var cube = _cubes.Take();
        cube.transform.localEulerAngles = Vector3.Zero;
        cube.SetLayer(0);
        cube.SetShadow(false);
        return cube;
    }

    private PZ_Block_CubeUnit NewCube()
    {
        if (cubePrefab == null)
        {
            Log.Error("PZ_Block_PattemCreater: no cube template; making a bare cube");
            var bare = engine.CreateObject("Cube", cubeParent ?? transform);
            var c = bare.AddComponent<PZ_Block_CubeUnit>();
            c.render = bare.AddComponent<SpriteRenderer>();
            c.pool = this;
            return c;
        }
        var obj = engine.Instantiate(cubePrefab, cubeParent ?? transform);
        var cube = obj.GetComponent<PZ_Block_CubeUnit>() ?? obj.AddComponent<PZ_Block_CubeUnit>();
        cube.render ??= obj.GetComponent<SpriteRenderer>();
        cube.pool = this;
        return cube;
    }

    /// <summary>Back to the pool, out of sight.</summary>
    public void SetCubeBlock(PZ_Block_CubeUnit cube) => _cubes.Give(cube);

    public Types GetTypeBlockFromString(string text)
    {
        foreach (var info in listPattemsInfor)
            if (info.type.ToString() == text) return info.type;
        return Types.O0;
    }
}

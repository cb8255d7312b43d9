namespace BlockPuzzle.Game.core;

/// <summary>How the auto player picks its move.</summary>
public enum AutoPlayStrategy
{
    /// <summary>The first usable piece to the first place it fits.</summary>
    FirstFit,

    /// <summary>The move that clears the most lines now, then places the most cubes.</summary>
    Greedy,

    /// <summary>The move whose board leaves the other pieces the most room: lines now and at the next move, pieces that still fit, cells left free.</summary>
    LookAhead,
}

/// <summary>
/// Scores the moves of the tray's pieces on a copy of the board: where each piece fits, what it clears, and
/// for the look-ahead what the board then leaves the other pieces. The rules are the board's own (a full row
/// or column clears); the copy is reused, so choosing allocates nothing.
/// </summary>
public sealed class AutoPlayPlanner
{
    private readonly bool[,] _board;
    private readonly bool[,] _after;
    private readonly bool[,] _scratch;
    private readonly int _rows;
    private readonly int _cols;

    public AutoPlayPlanner(int rows = 8, int cols = 8)
    {
        _rows = rows;
        _cols = cols;
        _board = new bool[rows, cols];
        _after = new bool[rows, cols];
        _scratch = new bool[rows, cols];
    }

    /// <summary>The chosen slot and anchor cell, or false when no piece fits anywhere.</summary>
    public bool Choose(AutoPlayStrategy strategy, PZ_Block_Grid grid, PZ_Block_NextViewer[] slots, out int slot, out Vec2 place)
    {
        slot = -1;
        place = default;
        for (var r = 0; r < _rows; r++)
            for (var c = 0; c < _cols; c++)
                _board[r, c] = grid.grid[r, c] != null;

        var best = double.NegativeInfinity;
        for (var s = 0; s < slots.Length; s++)
        {
            var piece = slots[s];
            if (piece.state != PZ_Block_NextViewer.State.Show || piece.listBlock.Count == 0) continue;
            for (var row = 0; row < _rows; row++)
                for (var col = 0; col < _cols; col++)
                {
                    if (!Fits(_board, piece.listBlock, row, col)) continue;
                    var lines = Place(_board, _after, piece.listBlock, row, col);
                    var score = strategy == AutoPlayStrategy.LookAhead
                        ? lines * 10.0 + LeftRoom(slots, s)
                        : lines * 100.0 + piece.listBlock.Count;
                    // Ties go to the first in scan order, as the first fit's do.
                    if (score <= best) continue;
                    best = score;
                    slot = s;
                    place = new Vec2(row, col);
                }
        }
        return slot >= 0;
    }

    /// <summary>What the board after a move leaves: each other piece that still fits, its best clear there, and the free cells.</summary>
    private double LeftRoom(PZ_Block_NextViewer[] slots, int used)
    {
        var room = 0.0;
        for (var s = 0; s < slots.Length; s++)
        {
            if (s == used) continue;
            var piece = slots[s];
            if (piece.state != PZ_Block_NextViewer.State.Show || piece.listBlock.Count == 0) continue;
            var bestLines = -1;
            for (var row = 0; row < _rows; row++)
                for (var col = 0; col < _cols; col++)
                    if (Fits(_after, piece.listBlock, row, col))
                        bestLines = Math.Max(bestLines, Place(_after, _scratch, piece.listBlock, row, col));
            // A piece left with nowhere to go may end the game: worth more than any clear.
            room += bestLines < 0 ? -60 : 15 + bestLines * 5;
        }
        var free = 0;
        foreach (var full in _after)
            if (!full) free++;
        return room + free * 0.5;
    }

    private bool Fits(bool[,] board, List<PZ_Block_CubeUnit> piece, int row, int col)
    {
        var a = piece[0];
        for (var k = 0; k < piece.Count; k++)
        {
            var r = row + piece[k].indexRow - a.indexRow;
            var c = col + piece[k].indexCol - a.indexCol;
            if (r < 0 || c < 0 || r >= _rows || c >= _cols || board[r, c]) return false;
        }
        return true;
    }

    /// <summary>Copies <paramref name="from"/> into <paramref name="to"/> with the piece placed and full lines cleared; the lines cleared.</summary>
    private int Place(bool[,] from, bool[,] to, List<PZ_Block_CubeUnit> piece, int row, int col)
    {
        Array.Copy(from, to, from.Length);
        var a = piece[0];
        for (var k = 0; k < piece.Count; k++) to[row + piece[k].indexRow - a.indexRow, col + piece[k].indexCol - a.indexCol] = true;
        Span<bool> fullRows = stackalloc bool[_rows];
        Span<bool> fullCols = stackalloc bool[_cols];
        var lines = 0;
        for (var r = 0; r < _rows; r++)
        {
            fullRows[r] = true;
            for (var c = 0; c < _cols && fullRows[r]; c++) fullRows[r] = to[r, c];
            if (fullRows[r]) lines++;
        }
        for (var c = 0; c < _cols; c++)
        {
            fullCols[c] = true;
            for (var r = 0; r < _rows && fullCols[c]; r++) fullCols[c] = to[r, c];
            if (fullCols[c]) lines++;
        }
        for (var r = 0; r < _rows; r++)
            for (var c = 0; c < _cols; c++)
                if (fullRows[r] || fullCols[c]) to[r, c] = false;
        return lines;
    }
}

using BlockPuzzle.StandIns;

namespace BlockPuzzle.Warehouse;

/// <summary>Puts every static of the maker's instruments, and of the stand-ins and below, back to its process-start value.</summary>
public static class WarehouseStatics
{
    public static void ResetAll()
    {
        ResetOwn();
        StandInsStatics.ResetAll();
    }

    /// <summary>The instruments' own statics alone (none to reset: the report's font is a process-wide registration, kept).</summary>
    public static void ResetOwn() { }
}

namespace BlockPuzzle.Engine.Core;

/// <summary>
/// Puts every static of the engine back to its process-start value. The composition root calls it
/// before it creates an engine, and so does every test fixture; a static added to the engine is
/// reset here.
/// </summary>
public static class EngineStatics
{
    public static void ResetAll()
    {
        GameEngine.ResetStatics();
    }
}

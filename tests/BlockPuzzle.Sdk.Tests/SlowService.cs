using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.Sdk.Tests;

/// <summary>A service that stays uninitialized until the test says so.</summary>
internal sealed class SlowService : BaseService
{
    public int Registered { get; private set; }

    public override void ForceInit() => Initialized = false;

    public override void Register() => Registered++;
}

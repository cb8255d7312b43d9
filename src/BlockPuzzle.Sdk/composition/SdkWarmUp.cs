using BlockPuzzle.Sdk.kernel;
using BlockPuzzle.Sdk.remote;

namespace BlockPuzzle.Sdk.composition;

/// <summary>
/// Sets up, on whatever thread calls it, what the service layer's first frames would otherwise set
/// up on the main thread: the JSON reader of the remote by-level tables, and the hashing of the
/// device id (its first call loads the system's crypto library).
/// </summary>
public static class SdkWarmUp
{
    public static void Touch()
    {
        ByLevelJson.Parse<IntByLevelCollection>("""{"data":[{"key":0,"value":0}]}""");
        ByLevelJson.Parse<StringByLevelCollection>("""{"data":[{"key":0,"value":""}]}""");
        TestDevice.HashedId("");
    }
}

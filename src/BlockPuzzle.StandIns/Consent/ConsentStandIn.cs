using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.consent;
using BlockPuzzle.Sdk.kernel;

namespace BlockPuzzle.StandIns.Consent;

/// <summary>Puts the local consent platform in place for a run.</summary>
public static class ConsentStandIn
{
    /// <param name="unattended">A headless or auto-played run: <paramref name="answer"/> answers the form; otherwise the player does.</param>
    public static LocalConsentPlatform Install(GameEngine engine, ConsentRegion region, ConsentAnswer answer, bool unattended)
    {
        var prefs = engine.Prefs;
        var machineId = new Lazy<string>(() => MachineIdentity.Read(prefs));
        TestDevice.Use(engine, () => machineId.Value);
        var platform = new LocalConsentPlatform(engine, region, unattended ? answer : null, AdmobConsentHelper.GetDeviceID);
        ConsentSdk.Use(engine, platform);
        return platform;
    }
}

/*
 * Runs one coroutine from Start that holds back the scene's activation until LaunchWait plus one
 * second has passed and no entry of askScripts is still unready.
 */
using System.Collections;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Routines;
using BlockPuzzle.Sdk.consent;

namespace BlockPuzzle.Game.screens;

/// <summary>Loads the game scene behind the splash, waits, asks the prompts, then lets the game scene appear.</summary>
public sealed class Loading : Component
{
    public SceneLoadOperation? async;
    public AskScriptBase[] askScripts = [];

    protected override void Start() => StartCoroutine(LoadScene());

    private IEnumerator LoadScene()
    {
        async = engine.Scenes.LoadSceneAsync(PZ.MainSceneName);
        // Set before the first yield, so the scene cannot appear while the waits and prompts are
        // running.
        async.allowSceneActivation = false;
        var pz = PZ.main;
        var wait = pz == null ? 0 : pz.LaunchWait;
        if (pz == null) Log.Warning("Loading: no app object in the loading scene; no launch wait");
        yield return new WaitForSeconds(wait);
        yield return new WaitForSeconds(1f);
        // The prompts are all asked in one frame and then polled together; with an empty array
        // there is nothing to wait for.
        for (var i = 0; i < askScripts.Length; i++) askScripts[i].Ask();
        while (AnyPending()) yield return null;
        async.allowSceneActivation = true;
    }

    private bool AnyPending()
    {
        for (var i = 0; i < askScripts.Length; i++)
            if (!askScripts[i].Ready) return true;
        return false;
    }
}

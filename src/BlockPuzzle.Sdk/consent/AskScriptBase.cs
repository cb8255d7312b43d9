using System.Collections;
using BlockPuzzle.Engine.Core;

namespace BlockPuzzle.Sdk.consent;

/// <summary>A prompt the loading scene asks before the game appears (a consent form, for one).</summary>
public abstract class AskScriptBase : Component
{
    /// <summary>Starts asking: runs <see cref="IeAsk"/> on this component.</summary>
    public virtual void Ask() => StartCoroutine(IeAsk());

    public abstract IEnumerator IeAsk();

    /// <summary>True once the prompt is answered.</summary>
    public abstract bool Ready { get; }
}

using BlockPuzzle.Engine.Core;
using BlockPuzzle.Sdk.debug;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// One consent form on screen at a time: a flow that wants to show one while another is up waits
/// for that one's answer and then goes on (its reload reads the new status).
/// </summary>
public static class ConsentForms
{
    /// <summary>Each game's form on screen and the flows waiting behind it.</summary>
    private sealed class Shared
    {
        public bool showing;
        public object? showingFor;
        public List<(object? owner, Action next)> waiting = new();
    }

    public static bool Showing => PerGame<Shared>.Current.showing;

    /// <summary>
    /// Shows <paramref name="form"/>, or queues <paramref name="afterOther"/> behind the form already up; true when shown.
    /// An <paramref name="owner"/> whose own form is up, or that already waits, is not queued again: one answer is
    /// read once per flow, however often the flow asked meanwhile.
    /// </summary>
    public static bool Show(IConsentForm form, Action<FormError?> onDismissed, Action afterOther, object? owner = null)
    {
        var shared = PerGame<Shared>.Current;
        if (shared.showing)
        {
            UIDebugLog.Log("quill consent form already shown; waiting for its answer", LogType.Service, true);
            if (owner == null || (!ReferenceEquals(owner, shared.showingFor) && !shared.waiting.Exists(w => ReferenceEquals(w.owner, owner))))
                shared.waiting.Add((owner, afterOther));
            return false;
        }
        shared.showing = true;
        shared.showingFor = owner;
        ConsentSdk.Show(form, error =>
        {
            shared.showing = false;
            shared.showingFor = null;
            onDismissed(error);
            var waiting = shared.waiting;
            shared.waiting = new List<(object? owner, Action next)>();
            foreach (var (_, next) in waiting) next();
        });
        return true;
    }

    internal static void ResetStatics()
    {
        PerGame<Shared>.Forget();
    }
}

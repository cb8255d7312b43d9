using BlockPuzzle.Sdk.debug;

namespace BlockPuzzle.Sdk.consent;

/// <summary>
/// One consent form on screen at a time: a flow that wants to show one while another is up waits
/// for that one's answer and then goes on (its reload reads the new status).
/// </summary>
public static class ConsentForms
{
    private static bool s_showing;
    private static List<Action> s_waiting = new();

    public static bool Showing => s_showing;

    /// <summary>Shows <paramref name="form"/>, or queues <paramref name="afterOther"/> behind the form already up; true when shown.</summary>
    public static bool Show(IConsentForm form, Action<FormError?> onDismissed, Action afterOther)
    {
        if (s_showing)
        {
            UIDebugLog.Log("quill consent form already shown; waiting for its answer", LogType.Service, true);
            s_waiting.Add(afterOther);
            return false;
        }
        s_showing = true;
        ConsentSdk.Show(form, error =>
        {
            s_showing = false;
            onDismissed(error);
            var waiting = s_waiting;
            s_waiting = new List<Action>();
            foreach (var next in waiting) next();
        });
        return true;
    }

    internal static void ResetStatics()
    {
        s_showing = false;
        s_waiting = new List<Action>();
    }
}

namespace BlockPuzzle.Engine.Core;

/// <summary>Reading a task's outcome without blocking on it: the main thread never waits on a task.</summary>
public static class TaskResults
{
    /// <summary>The result of a task that has completed successfully; false otherwise, and nothing waits.</summary>
    public static bool TryGetResult<T>(this Task<T>? task, out T result)
    {
        if (task is { IsCompletedSuccessfully: true })
        {
#pragma warning disable RS0030 // completed: reading it does not wait
            result = task.Result;
#pragma warning restore RS0030
            return true;
        }
        result = default!;
        return false;
    }
}

using Engine;

namespace ZelStudio.PlayerSystem.Firebase;

/// <summary>
/// The routines through which every answer of the authentication and database wrappers comes back: each
/// waits (a frame at a time, on the component that started it) for the service's task, writes a line
/// named after the operation and calls the completion or the error callback, on the main thread.
/// A failed task's error is an <see cref="AggregateException"/> whose inner error carries the service's
/// text; that text is what reaches the error callback.
/// </summary>
public static class FirebaseExtensions
{
    /// <summary>Waits for a task without a result.</summary>
    public static IEnumerator<Wait> Await(Task task, string op, Action? onComplete = null, Action<string?>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        while (!task.IsCompleted) yield return Wait.NextFrame;
        if (task.IsCompletedSuccessfully)
        {
            Log.Info(op + ": Completed!");
            onComplete?.Invoke();
            yield break;
        }
        var error = task.Exception ?? (Exception)new TaskCanceledException(task);
        Log.Error(op + ": " + error);
        string? inner = error.InnerException?.Message;
        if (string.IsNullOrEmpty(inner)) onComplete?.Invoke();
        else onError?.Invoke(inner);
    }

    /// <summary>
    /// Waits for a task with a result. A failure whose text <paramref name="expected"/> accepts is part of
    /// the normal course (a first start's sign-in before the account exists) and is logged as information,
    /// not as an error.
    /// </summary>
    public static IEnumerator<Wait> Await<T>(Task<T> task, string op, Action<T>? onComplete = null, Action<string?>? onError = null, Func<string?, bool>? expected = null)
    {
        ArgumentNullException.ThrowIfNull(task);
        while (!task.IsCompleted) yield return Wait.NextFrame;
        if (task.IsCompletedSuccessfully)
        {
            Finish(task.Result, op, onComplete, onError);
            yield break;
        }
        Exception error = task.Exception ?? (Exception)new TaskCanceledException(task);
        string? inner = error.InnerException?.Message;
        if (expected != null && expected(inner)) Log.Info(op + ": " + inner);
        else LogFailure(op, error);
        onError?.Invoke(inner);
    }

    /// <summary>Continues the task on the main thread's scheduler with <see cref="ContinuationOfTaskWith"/>.</summary>
    public static Task CustomAwait<T>(Task<T> task, string op, Action<T>? onComplete, Action<string?>? onError, TaskScheduler mainThread)
    {
        ArgumentNullException.ThrowIfNull(task);
        return task.ContinueWith(t => ContinuationOfTaskWith(t, op, onComplete, onError), CancellationToken.None, TaskContinuationOptions.None, mainThread);
    }

    /// <summary>The continuation of <see cref="CustomAwait"/>: a missing or faulted task is reported as op + ": Failed".</summary>
    public static void ContinuationOfTaskWith<T>(Task<T>? task, string op, Action<T>? onComplete, Action<string?>? onError)
    {
        if (task == null || task.IsFaulted)
        {
            onError?.Invoke(op + ": Failed");
            return;
        }
        if (!task.IsCompleted) return;
        T result;
        try
        {
            result = task.Result;
        }
        catch (Exception e)
        {
            LogFailure(op, e);
            onError?.Invoke(e.InnerException?.Message);
            return;
        }
        Finish(result, op, onComplete, onError);
    }

    private static void Finish<T>(T result, string op, Action<T>? onComplete, Action<string?>? onError)
    {
        if (result is null)
        {
            Log.Error(op + ": Data Error!");
            onError?.Invoke(null);
            return;
        }
        Log.Info(op + ": Completed!");
        onComplete?.Invoke(result);
    }

    private static void LogFailure(string op, Exception error) =>
        Log.Error(string.Format("{0} : {1}  {2} \n {3} {4} ", op, error, error.Message, error.InnerException, error.InnerException?.Message));
}

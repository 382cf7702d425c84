namespace Platform;

/// <summary>Work running off the main thread; the main thread polls it and may cancel it.</summary>
public sealed class BackgroundTask
{
    private readonly CancellationTokenSource _cancellation = new();

    internal BackgroundTask(Action<CancellationToken> work)
    {
        var token = _cancellation.Token;
        Task = Task.Factory.StartNew(() => work(token), token, TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    internal Task Task { get; }

    public bool IsCompleted => Task.IsCompleted;
    public bool IsCanceled => Task.IsCanceled || (Task.IsFaulted && Task.Exception?.GetBaseException() is OperationCanceledException);
    public bool IsFaulted => Task.IsFaulted && !IsCanceled;
    public Exception? Error => IsFaulted ? Task.Exception?.GetBaseException() : null;

    /// <summary>Asks the work to stop; it stops at its next check of the token.</summary>
    public void Cancel() => _cancellation.Cancel();

    /// <summary>Blocks until the work has returned; for command-line use, never from a frame.</summary>
    public void WaitForExit()
    {
        try
        {
            Task.Wait();
        }
        catch (AggregateException)
        {
            // The outcome is read from IsFaulted / IsCanceled.
        }
    }
}

public sealed class BackgroundTasks
{
    public BackgroundTask Run(Action<CancellationToken> work) => new(work);
}

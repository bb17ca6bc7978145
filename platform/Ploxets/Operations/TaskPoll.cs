namespace Ploxets;

/// <summary>Turns background work into an operation's step: start it once, then look at it each frame until it has finished.</summary>
internal static class TaskPoll
{
    public static Action Of<T>(PackageOperation op, Func<Task<T>> start, Action<T> onResult)
    {
        Task<T>? task = null;
        return () =>
        {
            task ??= start();
            if (!task.IsCompleted)
            {
                return;
            }

            if (task.IsFaulted)
            {
                Exception e = task.Exception!.GetBaseException();
                op.Fail(e.Message);
            }
            else if (task.IsCanceled)
            {
                op.Fail("The request was cancelled or timed out.");
            }
            else
            {
                onResult(task.Result);
            }
        };
    }
}

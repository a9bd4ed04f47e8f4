namespace Playroom.Engine.Hosting;

/// <summary>
/// Work put off until the first screen shows: <see cref="Start"/> runs it on a worker, <see cref="Wait"/> waits for
/// it (starting it first when nothing has), so a reader never sees it half done. Thread-safe; runs at most once.
/// An exception of the work comes out of <see cref="Wait"/>.
/// </summary>
public sealed class Deferred
{
    readonly Lazy<Task> task;

    public Deferred(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        task = new Lazy<Task>(() => Task.Run(work), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public void Start() => _ = task.Value;

    public bool IsCompleted => task.IsValueCreated && task.Value.IsCompleted;

    public void Wait() => task.Value.GetAwaiter().GetResult();
}

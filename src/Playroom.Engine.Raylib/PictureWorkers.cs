namespace Playroom.Engine.Raylib;

/// <summary>
/// The threads that parse, rasterise and read pictures: a small fixed set, started when first needed and kept for
/// the run. Not the thread pool: glibc gives each thread that allocates a C heap arena of its own, and the pool's
/// many threads each kept one with a scene's pictures' leftovers in it. Work is taken in the order it is given.
/// </summary>
internal static class PictureWorkers
{
    /// <summary>Two: a scene's small pictures are made side by side, and its large ones are made one at a time anyway.</summary>
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount, 1, 2);

    static readonly Queue<Action> queue = new();
    /// <summary>Workers started, and of them those running an item (both under the queue's lock).</summary>
    static int started, busy;

    /// <summary>Runs <paramref name="work"/> on a picture worker; its exception, if any, is the task's.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Enqueue(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception ex) { done.SetException(ex); }
        });
        return done.Task;
    }

    public static Task Run(Action work) => Run(() => { work(); return true; });

    static void Enqueue(Action item)
    {
        lock (queue)
        {
            queue.Enqueue(item);
            // Another worker only when every one started is busy or already has an item waiting for it.
            if (started < Count && started < queue.Count + busy)
            {
                started++;
                new Thread(Work) { IsBackground = true, Name = "picture worker" }.Start();
            }
            Monitor.Pulse(queue);
        }
    }

    static void Work()
    {
        while (true)
        {
            Action item;
            lock (queue)
            {
                while (queue.Count == 0) Monitor.Wait(queue);
                item = queue.Dequeue();
                busy++;
            }
            try { item(); }
            finally { lock (queue) busy--; }
        }
    }
}

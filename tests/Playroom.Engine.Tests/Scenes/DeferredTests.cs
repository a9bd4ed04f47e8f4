/*
 * Checks that Deferred runs its action once, off the calling thread, and that Wait blocks until it
 * is done and passes on its exception.
 */
using Playroom.Engine.Hosting;

namespace Playroom.Engine.Tests.Scenes;

public sealed class DeferredTests
{
    [Fact]
    public async Task Deferred_work_runs_once_on_a_worker_and_a_reader_waits_for_it_even_before_it_was_started()
    {
        int runs = 0, thread = Environment.CurrentManagedThreadId, ranOn = thread;
        // The gate holds the work open, so the reader must still be waiting after the delay, and
        // the second Start comes while the first run is unfinished.
        using var gate = new ManualResetEventSlim();
        var work = new Deferred(() => { gate.Wait(); ranOn = Environment.CurrentManagedThreadId; Interlocked.Increment(ref runs); });
        Assert.False(work.IsCompleted);
        var reader = Task.Run(work.Wait);
        work.Start();
        work.Start();
        await Task.Delay(50);
        Assert.False(reader.IsCompleted);
        gate.Set();
        await reader.WaitAsync(TimeSpan.FromSeconds(5));
        work.Wait();
        Assert.Equal(1, runs);
        Assert.NotEqual(thread, ranOn);
        Assert.True(work.IsCompleted);
    }

    [Fact]
    public void A_fault_of_deferred_work_comes_out_of_every_wait()
    {
        var work = new Deferred(() => throw new InvalidDataException("broken"));
        work.Start();
        // The original exception type comes out, not an AggregateException around it.
        Assert.Equal("broken", Assert.Throws<InvalidDataException>(work.Wait).Message);
        Assert.Throws<InvalidDataException>(work.Wait);
    }
}

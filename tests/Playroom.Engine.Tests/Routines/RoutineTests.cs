/*
 * Tests routines: iterators that yield Wait values and are resumed by the runtime's frames. Most
 * tests get a started behaviour from Make, start a routine on it, step the host and read a log
 * list or IsDone. A HeadlessHost step stands for 1/60 s, so waits given in seconds can be checked
 * to the exact frame. DestroyedObjectTests covers a routine that touches an object which is gone
 * by the time it resumes.
 */
using Playroom.Engine.Hosting;
using Playroom.Engine.Routines;

namespace Playroom.Engine.Tests.Routines;

public class RoutineTests
{
    sealed class Host : Behaviour { }

    /// <summary>
    /// The extra step lets the behaviour wake and start before a test puts routines on it.
    /// </summary>
    static (HeadlessHost host, Host b) Make()
    {
        var host = new HeadlessHost();
        Host b = null!;
        host.Load("A", _ => b = new GameObject("h").AddBehaviour<Host>());
        host.Step();
        return (host, b);
    }

    static IEnumerator<Wait> Mark(List<string> log, float seconds)
    {
        log.Add("start");
        yield return Wait.Seconds(seconds);
        log.Add("after");
    }

    [Fact]
    public void Seconds_are_game_time_and_stop_while_paused()
    {
        var (host, b) = Make();
        var log = new List<string>();
        b.StartRoutine(Mark(log, 1f));
        Assert.Equal(new[] { "start" }, log); // the first step runs at once
        // These 30 frames and the 29 after the pause make 59/60 s, just short of the wait; the one
        // after them completes it. The 300 paused frames must add nothing.
        host.Step(30);
        host.Runtime.Clock.TimeScale = 0;
        host.Step(300);
        Assert.Single(log);
        host.Runtime.Clock.TimeScale = 1;
        host.Step(29);
        Assert.Single(log);
        host.Step(1);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Each entry is logged only after its wait has resumed, so the order of the log shows that
    /// every kind of wait came back, and that the outer routine waited for Inner to end.
    /// </summary>
    static IEnumerator<Wait> Sequence(List<string> log, Routine? other = null)
    {
        yield return Wait.NextFrame; log.Add("frame");
        yield return Wait.NextPhysicsStep; log.Add("physics");
        yield return Wait.EndOfFrame; log.Add("end");
        yield return Wait.For(Inner(log)); log.Add("after-inner");
    }

    static IEnumerator<Wait> Inner(List<string> log)
    {
        yield return Wait.Seconds(0.1f);
        log.Add("inner");
    }

    [Fact]
    public void Every_kind_of_wait_resumes_and_nested_routines_are_awaited()
    {
        var (host, b) = Make();
        var log = new List<string>();
        var r = b.StartRoutine(Sequence(log));
        host.Step(30);
        Assert.Equal(new[] { "frame", "physics", "end", "inner", "after-inner" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Physics_waits_never_resume_while_paused()
    {
        var (host, b) = Make();
        var log = new List<string>();
        host.Runtime.Clock.TimeScale = 0;
        // With the step length at 0 as well, there is neither time due nor a length to divide it
        // by; the wait must not resume, and the frame must not hang.
        host.Runtime.Clock.FixedDeltaTime = 0;
        IEnumerator<Wait> R() { yield return Wait.NextPhysicsStep; log.Add("x"); }
        b.StartRoutine(R());
        host.Step(60);
        Assert.Empty(log);
    }

    /// <summary>
    /// Each StartRoutine runs up to the first yield at once, which gives the three "start" entries.
    /// The 30 frames are far longer than the 0.1 s waits, so a routine that survived would have
    /// logged "after".
    /// </summary>
    [Fact]
    public void Stop_one_stop_all_and_end_with_the_object()
    {
        var (host, b) = Make();
        var log = new List<string>();
        var r1 = b.StartRoutine(Mark(log, 0.1f));
        b.StopRoutine(r1);
        b.StartRoutine(Mark(log, 0.1f));
        b.StopAllRoutines();
        var r3 = b.StartRoutine(Mark(log, 0.1f));
        GameObject.Destroy(b.GameObject);
        host.Step(30);
        Assert.Equal(new[] { "start", "start", "start" }, log);
        Assert.True(r3.IsDone);
    }

    [Fact]
    public void An_unknown_wait_is_reported_and_ends_the_routine()
    {
        Log.Reset();
        var (host, b) = Make();
        // A default Wait comes from none of the factory members. The routine must end there,
        // without running on to the throw.
        IEnumerator<Wait> Bad() { yield return default; throw new Exception("never"); }
        var r = b.StartRoutine(Bad());
        host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(Log.Exceptions, e => e.Contains("unknown wait"));
    }

    sealed class Stepper : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// All three cases cover one second of game time, which holds 50 steps of 0.02 s; at 0.1 s per
    /// frame that is five steps a frame. One step fewer is allowed, because adding up rounded frame
    /// times can end just short of the last one.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 50)]
    [InlineData(1f / 30, 30, 50)]
    [InlineData(0.1f, 10, 50)]
    public void Fixed_steps_follow_game_time_whatever_the_frame_time(float frame, int frames, int expected)
    {
        var host = new HeadlessHost();
        Stepper s = null!;
        host.Load("A", _ => s = new GameObject("s").AddBehaviour<Stepper>());
        for (int i = 0; i < frames; i++) host.Runtime.Frame(frame);
        Assert.InRange(s.Steps, expected - 1, expected);
    }
    [Theory]
    [InlineData(0, 1)]        // none coming: one frame, so the new scene has been drawn once
    [InlineData(20, 21)]      // the backend's pictures are in after 20 frames
    [InlineData(1000, 60)]    // never in: the bounded wait (1 s) lets the routine go on
    public void Waiting_for_pictures_lasts_while_the_backend_has_some_coming_and_no_longer_than_asked(int framesPending, int framesWaited)
    {
        var (host, b) = Make();
        host.Runtime.PicturesPending = framesPending > 0 ? 3 : 0;
        var done = b.StartRoutine(host.Runtime.WaitForPictures(1f));
        int frames = 0;
        // The limit of 200 frames ends the loop if the routine never finishes.
        while (!done.IsDone && frames < 200)
        {
            host.Step();
            frames++;
            // Clearing the count after frame 20 means that the routine can notice it in frame 21
            // at the earliest.
            if (frames == framesPending) host.Runtime.PicturesPending = 0;
        }
        Assert.InRange(frames, framesWaited, framesWaited + 1);
    }
}

public class DestroyedObjectTests
{
    sealed class Owner : Behaviour { }

    [Fact]
    public void A_routine_that_uses_a_destroyed_object_logs_a_clear_line_and_the_loop_goes_on()
    {
        Log.Reset();
        var host = new HeadlessHost();
        Owner owner = null!;
        GameObject victim = null!;
        host.Load("A", _ =>
        {
            owner = new GameObject("owner").AddBehaviour<Owner>();
            victim = new GameObject("victim");
        });
        IEnumerator<Wait> UseLater() { yield return Wait.Seconds(0.1f); victim.SetActive(false); }
        var r = owner.StartRoutine(UseLater());
        // The victim is destroyed when this frame ends, about six frames before the routine
        // resumes and uses it. The owner lives on, so the routine is still run.
        GameObject.Destroy(victim);
        host.Step(20);
        Assert.True(r.IsDone);
        Assert.Contains(Log.Exceptions, e => e.Contains("'victim' was destroyed"));
        // Called directly from the test, the same misuse throws to the caller instead of being
        // logged.
        Assert.Throws<ObjectDestroyedException>(() => GameObject.Instantiate(victim));
    }
}

/*
 * Drives an Animator through a headless host and checks what its clips do to real game objects.
 * Make builds one controller with a looping Idle, a Clicked state that leads back to Idle, and a
 * Move state that keys a child object. Each test then plays a state, steps a counted number of
 * frames and reads scale, position or visibility. At 60 frames a second, 15 steps are 0.25 s, and
 * the expected values follow from that.
 */
using Playroom.Engine.Animation;
using Playroom.Engine.Hosting;

namespace Playroom.Engine.Tests.Animation;

public class AnimatorTests
{
    static (HeadlessHost, Animator, GameObject child) Make()
    {
        var ctrl = new AnimatorController()
            .State("Idle", new AnimationClip(1f, loop: true).Scale((0, 1f), (1, 1f)))
            .State("Clicked", new AnimationClip(0.5f).Scale((0, 1f), (0.25f, 2f), (0.5f, 1f)), next: "Idle")
            .State("Move", new AnimationClip(1f).Key("Child", AnimProperty.PositionX, (0, 0f), (1, 10f)).Key("Child", AnimProperty.Active, (0, 1f), (0.5f, 0f)));
        var host = new HeadlessHost();
        Animator anim = null!;
        GameObject child = null!;
        host.Load("A", _ =>
        {
            var o = new GameObject("o");
            child = new GameObject("Child", o);
            anim = o.AddBehaviour<Animator>(a => a.Controller = ctrl);
        });
        // The load callback fills anim and child. No test plays Idle, yet they expect it after
        // this frame, so the controller must enter it by itself.
        host.Step();
        return (host, anim, child);
    }

    [Fact]
    public void A_clicked_state_returns_to_idle_by_itself()
    {
        var (host, anim, _) = Make();
        Assert.Equal("Idle", anim.CurrentState);
        anim.Play("Clicked");
        host.Step(15); // 0.25 s
        Assert.Equal(2f, anim.GameObject.LocalScale.X, 1);
        // 35 frames are about 0.58 s, past the 0.5 s clip, so its next state has taken over.
        host.Step(20);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Equal(1f, anim.GameObject.LocalScale.X, 3);
    }

    [Fact]
    public void Play_continues_a_running_state_and_restart_begins_again()
    {
        var (host, anim, _) = Make();
        anim.Play("Move");
        host.Step(30);
        float t = anim.NormalizedTime;
        anim.Play("Move");
        Assert.Equal(t, anim.NormalizedTime);
        anim.Restart("Move");
        Assert.Equal(0f, anim.NormalizedTime);
        // An explicit start time seeks even though Move is already running.
        anim.Play("Move", 0, 0.5f);
        Assert.Equal(0.5f, anim.NormalizedTime, 3);
    }

    [Fact]
    public void Children_are_keyed_by_path_including_visibility()
    {
        var (host, anim, child) = Make();
        anim.Play("Move");
        host.Step(15);
        Assert.True(child.ActiveSelf);
        Assert.InRange(child.LocalPosition.X, 2f, 3f);
        // 1.25 s in total: Move neither loops nor names a next state, so it holds its last keys.
        host.Step(60);
        Assert.False(child.ActiveSelf);
        Assert.Equal(10f, child.LocalPosition.X, 3);
    }

    [Fact]
    public void An_unknown_state_logs_and_changes_nothing()
    {
        // Errors left by earlier tests would spoil the count of exactly one below.
        Log.Reset();
        var (_, anim, _) = Make();
        anim.Play("Nope");
        Assert.Equal("Idle", anim.CurrentState);
        Assert.Single(Log.Errors, e => e.Contains("no state 'Nope'"));
    }

    [Fact]
    public void Speed_scales_playback_and_time_scale_zero_freezes_it()
    {
        var (host, anim, child) = Make();
        anim.Speed = 2;
        anim.Play("Move");
        host.Step(15);
        // 0.25 s at double speed is 0.5 s of the clip, so X is near 5.
        Assert.InRange(child.LocalPosition.X, 4.5f, 5.5f);
        host.Runtime.Clock.TimeScale = 0;
        host.Step(30);
        Assert.InRange(child.LocalPosition.X, 4.5f, 5.5f);
    }
}

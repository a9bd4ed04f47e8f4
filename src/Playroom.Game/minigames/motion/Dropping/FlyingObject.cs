using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Dropping;

/// <summary>
/// A thrown object: a tappable picture that takes one press while play is live. Its own press handler, added
/// when it starts (after the manager's), removes it with its holder in a puff of smoke.
/// </summary>
public sealed class FlyingObject : ClickableSprite
{
    public const string SmokeEffect = "smokeExplosion";
    public const float SmokeSeconds = 2f;

    protected override void Start() => RegisterOnMouseDown(() => DestroyParent(0));

    /// <summary>Plays the smoke at once and destroys the holder (with this object) now, or after <paramref name="waitTime"/> seconds.</summary>
    public void DestroyParent(float waitTime)
    {
        if (waitTime > 0) StartRoutine(DestroyLater(waitTime));
        else Remove();
        PlayEffect();
    }

    IEnumerator<Wait> DestroyLater(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        Remove();
    }

    void Remove() => GameObject.Destroy(GameObject.Parent ?? GameObject);

    public void PlayEffect() => JuiceMaker.instance?.PlayEffect_Burst(SmokeEffect, GameObject.Position, SmokeSeconds, 0f);
}

/// <summary>
/// Clears away a thrown object that nobody tapped: once its throw is over (the state machine is in
/// <see cref="DroppingGame.GoneState"/>, off the screen) the holder goes, with the object.
/// </summary>
public sealed class ThrownOut : Behaviour
{
    Animator? anim;

    protected override void Start() => anim = GetBehaviour<Animator>();

    protected override void Update()
    {
        if (anim != null && anim.IsPlaying(DroppingGame.GoneState)) GameObject.Destroy(GameObject.Parent ?? GameObject);
    }
}

using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Skateboard;

/// <summary>
/// The rider: rolls to the right at <see cref="moveSpeed"/>, drags the camera along, and jumps or ducks when
/// asked while it stands on the ground. Its height is left to its 2D rigid body; its x is set from
/// <see cref="playerPos"/> each frame. Touching an object tagged "Ground" lets it jump again; touching one tagged
/// "Lose" plays "Hit", stops it where it is and raises <see cref="cb_HitObstacle"/>.
/// <para>Colliders on children (the upper body, switched off while ducking) report through
/// <see cref="RiderPart"/>, so every part of the rider reacts the same way.</para>
/// </summary>
public sealed class Driver : Behaviour
{
    public const string GroundTag = "Ground", LoseTag = "Lose";
    public const string JumpState = "Jump", DuckState = "Duck", HitState = "Hit", FallenState = "Fallen";

    public Action? cb_HitObstacle;
    /// <summary>Raised on touching the ground; nothing in the game listens to it.</summary>
    public Action? cb_HitGround;

    public Camera? cam;
    public Rigidbody2D? RB;
    public Animator? anim;
    public bool grounded = true;
    public bool ducking;
    public bool hasLost;
    public bool isMoving = true;
    public float moveSpeed = SkateboardTuning.RiderSpeed;
    /// <summary>The camera's x is <see cref="playerPos"/> minus this: a negative value keeps the camera ahead.</summary>
    public float camOffset = SkateboardTuning.CameraLead;
    public float playerPos;
    public float jumpForce = SkateboardTuning.JumpImpulse;

    /// <summary>Optional sounds of the moves (not part of the rules).</summary>
    public AudioClip? clip_Jump, clip_Duck, clip_Hit;

    protected override void Start()
    {
        cam = Scenery.MainCamera(this);
        RB = GetBehaviour<Rigidbody2D>();
        anim = GetBehaviour<Animator>();
        grounded = true;
        ducking = false;
        hasLost = false;
        isMoving = true;
        playerPos = GameObject.Position.X;
    }

    protected override void Update() => MoveForward();

    public void SetMoveSpeed(float speed) => moveSpeed = speed;

    /// <summary>The frame's advance; after a loss the rider and the camera stay where the rider fell.</summary>
    public void MoveForward()
    {
        if (isMoving)
        {
            playerPos += moveSpeed * Time.DeltaTime;
            if (!hasLost)
            {
                var p = GameObject.Position;
                GameObject.Position = new Vector3(playerPos, p.Y, p.Z);
            }
        }
        // The forward motion is the code's, never the body's: a contact must not push the rider along (or a
        // fallen rider away from where it hit).
        if (RB != null && RB.Velocity.X != 0) RB.Velocity = new Vector2(0, RB.Velocity.Y);
        if (cam == null) return;
        var c = cam.GameObject.Position;
        float target = playerPos - camOffset;
        // After a crash the camera stays with the fallen rider, so the child sees what happened.
        if (c.X < target && !hasLost) cam.GameObject.Position = new Vector3(target, c.Y, c.Z);
    }

    public void Jump()
    {
        if (!grounded || ducking) return;
        RB?.AddForce(new Vector2(0, jumpForce), ForceMode2D.Impulse);
        grounded = false;
        Play(JumpState);
        if (clip_Jump != null) SoundController.Play_SFX(clip_Jump);
    }

    public void Duck()
    {
        if (!grounded || ducking) return;
        StartRoutine(Ducking());
    }

    IEnumerator<Wait> Ducking()
    {
        ducking = true;
        Play(DuckState);
        if (clip_Duck != null) SoundController.Play_SFX(clip_Duck);
        yield return Wait.Seconds(SkateboardTuning.DuckTime);
        ducking = false;
    }

    /// <summary>Reacts to a touched object by its tag.</summary>
    public void DoCollision(GameObject obj)
    {
        switch (obj.Tag)
        {
            case GroundTag:
                grounded = true;
                cb_HitGround?.Invoke();
                break;
            case LoseTag:
                if (cb_HitObstacle == null) return;
                Play(HitState);
                if (!hasLost && clip_Hit != null) SoundController.Play_SFX(clip_Hit);
                hasLost = true;
                cb_HitObstacle.Invoke();
                break;
        }
    }

    void Play(string state)
    {
        if (anim != null) anim.Play(state);
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => DoCollision(collision.GameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => DoCollision(other.GameObject);
}

/// <summary>A part of the rider with its own collider (a child object): tells the rider what it touched.</summary>
public sealed class RiderPart : Behaviour
{
    Driver? driver;

    protected override void Start() => driver = GameObject.GetBehaviourInParent<Driver>();

    protected override void OnCollisionEnter2D(Collision2D collision) => driver?.DoCollision(collision.GameObject);
    protected override void OnTriggerEnter2D(Collider2D other) => driver?.DoCollision(other.GameObject);
}

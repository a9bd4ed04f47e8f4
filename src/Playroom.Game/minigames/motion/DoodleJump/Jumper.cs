using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.DoodleJump;

/// <summary>
/// The springy figure of the jumping climb. It moves by its own integration (no physics forces): a vertical and a
/// horizontal speed, a floor it bounces off while play is live, side borders, and a camera that follows it up.
/// Trigger areas are platforms: falling into one bounces the figure; rising through one does nothing.
/// <para>Each frame: move up or down (or bounce on the floor and stop there), move sideways within the borders,
/// follow with the camera or fail the level when the figure has left the bottom of the view, apply gravity, then
/// face the direction of motion and slow the sideways speed down.</para>
/// </summary>
public sealed class Jumper : Behaviour
{
    public const string BounceState = "SpringBounce";
    public const string FinishTag = "Finish";
    /// <summary>The camera follows once the figure is this far above its centre.</summary>
    public const float CameraLead = 2f;
    /// <summary>Strength of a bounce on the finish, after the level has been won.</summary>
    public const float FinishBounce = 0.5f;

    public float ground = -2.6f;
    public float gravity = -9.1f;
    public float maxVelocity = 5f;
    public float jumpForce = 15f;
    public float velocity;
    public float horVelocity;
    public float horDecay = -10f;
    public float horBorder = 8.5f;
    public float maxHorVelocity = 8f;
    public float horBoost = 5f;
    public Animator? anim;
    public GameObject? turningParent;
    public Vector3 rightFacing = new(-1, 1, 1);
    public List<AudioClip> jumpSounds = new();

    /// <summary>Where the last bounce happened (the built-in player aims from there).</summary>
    public float lastBounceY;

    protected override void Start()
    {
        anim = GetBehaviour<Animator>();
        turningParent = GameObject.ChildCount > 0 ? GameObject.GetChild(0) : null;
        lastBounceY = ground;
    }

    public void MoveRight() => horVelocity = Math.Clamp(horVelocity + horBoost * Time.DeltaTime, -maxHorVelocity, maxHorVelocity);

    public void MoveLeft() => horVelocity = Math.Clamp(horVelocity - horBoost * Time.DeltaTime, -maxHorVelocity, maxHorVelocity);

    /// <summary>A bounce: sound, "SpringBounce", the upward speed and a puff under the figure.</summary>
    public void Jump(float heightPercent)
    {
        PlayJumpSFX();
        anim?.Play(BounceState);
        velocity = jumpForce * heightPercent;
        lastBounceY = GameObject.Position.Y;
        JuiceMaker.instance?.PlayEffect_Burst("puff", GameObject.Position, 1f, 0f);
    }

    public void PlayJumpSFX()
    {
        if (jumpSounds.Count == 0) return;
        SoundController.Play_SFX(jumpSounds[Utilities.rng.Next(jumpSounds.Count)]);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var p = GameObject.Position;
        float y = p.Y + velocity * dt;

        if (y <= ground && GameController.gameActive)
        {
            Jump(1);
            GameObject.Position = new Vector3(p.X, ground, 0);
            return;
        }

        float x = Math.Clamp(p.X + horVelocity * dt, -horBorder, horBorder);
        GameObject.Position = new Vector3(x, y, 0);

        if (FindCamera() is { } cam)
        {
            var c = cam.GameObject.Position;
            if (y >= c.Y + CameraLead) cam.GameObject.Position = new Vector3(c.X, y - CameraLead, c.Z);
            else if (y < c.Y - cam.OrthographicSize && GameController.gameActive)
            {
                GameController.gameActive = false;
                EventsHandler.Invoke_LevelFailed();
            }
        }

        // Clamped after the move: the frame right after a bounce still travels at the full bounce speed.
        velocity = Math.Clamp(velocity + gravity * dt, -maxVelocity, maxVelocity);

        if (horVelocity >= 0)
        {
            if (turningParent != null) turningParent.LocalScale = Vector3.One;
            horVelocity = Math.Clamp(horVelocity + horDecay * dt, 0, maxHorVelocity);
        }
        else
        {
            if (turningParent != null) turningParent.LocalScale = rightFacing;
            horVelocity = Math.Clamp(horVelocity - horDecay * dt, -maxHorVelocity, 0);
        }
    }

    Camera? cachedCamera;

    Camera? FindCamera()
    {
        if (cachedCamera is { } c && !c.GameObject.IsDestroyed) return c;
        cachedCamera = Runtime.MainCamera;
        if (cachedCamera == null)
            foreach (var cam in Runtime.FindObjectsOfType<Camera>())
                if (cam.GameObject.Tag == "MainCamera") { cachedCamera = cam; break; }
        return cachedCamera;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        bool finish = other.GameObject.Tag == FinishTag;
        if (finish && GameController.gameActive)
        {
            EventsHandler.Invoke_LevelWon();
            GameController.gameActive = false;
        }
        if ((GameController.gameActive || finish) && velocity < 0)
            Jump(finish ? FinishBounce : 1);
    }
}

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
/// raise the camera towards the last landing's height, fail the level when the figure has left the bottom of the
/// view, apply gravity, then face the direction of motion and slow the sideways speed down.</para>
/// </summary>
public sealed class Jumper : Behaviour
{
    public const string BounceState = "SpringBounce";
    public const string FinishTag = "Finish";
    /// <summary>
    /// The view climbs with the height the figure last landed at: its centre settles this far above it, so the
    /// landing place and a whole bounce above it show. A jump that lands nowhere higher leaves the view where it
    /// was, and the figure falls back into sight (onto the floor, early in a climb) instead of out of it.
    /// </summary>
    public const float CameraLead = 1f;
    /// <summary>
    /// The figure's feet never come closer than this to the view's top edge, however it got so high, so that its
    /// head stays level with the timer at most; low enough that a jump off the first platform leaves the floor in
    /// view.
    /// </summary>
    public const float TopRoom = 2.5f;
    /// <summary>How quickly the view closes in on its height after a landing (per second).</summary>
    public const float CameraSpeed = 8f;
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
    /// <summary>Where the figure last landed, which the view climbs with.</summary>
    public float landedY;

    protected override void Start()
    {
        anim = GetBehaviour<Animator>();
        turningParent = GameObject.ChildCount > 0 ? GameObject.GetChild(0) : null;
        lastBounceY = landedY = ground;
    }

    public void MoveRight() => horVelocity = Math.Clamp(horVelocity + horBoost * Time.DeltaTime, -maxHorVelocity, maxHorVelocity);

    public void MoveLeft() => horVelocity = Math.Clamp(horVelocity - horBoost * Time.DeltaTime, -maxHorVelocity, maxHorVelocity);

    /// <summary>A bounce: sound, "SpringBounce", the upward speed and a puff under the figure.</summary>
    public void Jump(float heightPercent)
    {
        PlayJumpSFX();
        anim?.Play(BounceState);
        velocity = jumpForce * heightPercent;
        lastBounceY = landedY = GameObject.Position.Y;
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
            // Only up: towards the landing's height, and at once when the figure nears the top edge.
            float towards = c.Y + (landedY + CameraLead - c.Y) * (1 - MathF.Exp(-CameraSpeed * dt));
            float camY = MathF.Max(c.Y, MathF.Max(towards, y - (cam.OrthographicSize - TopRoom)));
            if (camY > c.Y) cam.GameObject.Position = new Vector3(c.X, camY, c.Z);
            if (y < camY - cam.OrthographicSize && GameController.gameActive)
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

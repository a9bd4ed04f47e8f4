using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Input;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Physics3D;

using static Playroom.Game.Framework.Utilities;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Basketball;

/// <summary>
/// The ball's trigger sensor: entering the basket ("Finish") wins, entering the losing floor ("Lose") fails, once
/// per level and only while play is live.
/// </summary>
public sealed class Ball : Behaviour
{
    public const string FinishTag = "Finish", LoseTag = "Lose";

    /// <summary>The sound of a basket.</summary>
    public PlayMyAudioClip? PS_swoosh;

    protected override void OnTriggerEnter(Collider3D other)
    {
        if (!GameController.gameActive) return;
        switch (other.GameObject.Tag)
        {
            case FinishTag:
                EventsHandler.Invoke_LevelWon();
                PS_swoosh?.Play();
                GameController.gameActive = false;
                break;
            case LoseTag:
                EventsHandler.Invoke_LevelFailed();
                GameController.gameActive = false;
                break;
        }
    }
}

/// <summary>The ball's impact sound, on every solid contact that is more than a touch.</summary>
public sealed class BallObject : Behaviour
{
    /// <summary>Contacts slower than this (units per second) are the ball settling, not an impact.</summary>
    public const float MinImpactSpeed = 0.8f;

    public AudioClip? thud;

    protected override void OnCollisionEnter(Collision3D collision)
    {
        if (SoundController.instance == null || thud == null) return;
        if (collision.RelativeVelocity.Length() < MinImpactSpeed) return;
        // An effect, not music: on the music channel the thud would end the level's tune.
        SoundController.Play_SFX(thud);
    }
}

/// <summary>
/// A shadow on the floor under <see cref="myShadower"/>: nothing while it is as high as <see cref="pos_y_start"/>,
/// full size (<see cref="myScale"/>) when it is down at <see cref="pos_y_end"/>, the floor.
/// </summary>
public sealed class ShadowObject : Behaviour
{
    public GameObject? myShadower;
    public Vector2 myPos;
    public float pos_y_start, pos_y_end;
    public Vector3 myScale = new(0.8f, 0.3f, 1f);

    protected override void Update()
    {
        if (myShadower == null || myShadower.IsDestroyed) return;
        var p = myShadower.Position;
        myPos = new Vector2(p.X, pos_y_end);
        float k = InverseLerp(pos_y_start, pos_y_end, p.Y);
        GameObject.LocalScale = myScale * k;
        GameObject.Position = new Vector3(myPos.X, myPos.Y, 0);
    }

}

/// <summary>Pushes the 2D body on its own object with the arrow keys, once per key press.</summary>
public sealed class BallMoving : Behaviour
{
    Rigidbody2D? rb;

    protected override void Start() => rb = GetBehaviour<Rigidbody2D>();

    protected override void Update()
    {
        if (rb == null) return;
        var input = Input;
        if (input.GetKeyDown(Key.Left)) rb.AddForce(new Vector2(-20, 0), ForceMode2D.Impulse);
        if (input.GetKeyDown(Key.Right)) rb.AddForce(new Vector2(2, 0), ForceMode2D.Impulse);
        if (input.GetKeyDown(Key.Down)) rb.AddForce(new Vector2(0, -2), ForceMode2D.Impulse);
        if (input.GetKeyDown(Key.Up)) rb.AddForce(new Vector2(0, 2), ForceMode2D.Impulse);
    }
}

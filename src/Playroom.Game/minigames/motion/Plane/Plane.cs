using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;

using static Playroom.Game.Framework.Utilities;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Plane;

/// <summary>
/// The plane: it glides down along its own downward axis, which turns with its bank, and the camera follows it
/// down. Banking left or right steers it sideways and slows it; let go, it eases back to level flight at
/// <see cref="levelingRate"/> (0: the bank stays where it is left). It moves by
/// setting its position each frame: the physics world only reports what it touched.
/// <para>Start: wait one frame, take the main camera, fly at <see cref="speedMin"/>; 2 seconds later the grace
/// period is over, and from then on a solid contact, or straying past <see cref="border_x"/> while play is live,
/// makes it explode. Entering a trigger while play is live ends play, and a trigger tagged "Finish" wins.</para>
/// </summary>
public sealed class Plane : Behaviour
{
    public const string FinishTag = "Finish";
    public const float GracePeriod = 2f;
    /// <summary>The camera starts following once the plane is this far above its centre.</summary>
    public const float FollowAbove = 2f;
    public const float CameraFloor = 0f, CameraCeiling = 100000f;

    /// <summary>The camera position while following; its y is kept up to date.</summary>
    public Vector3 pos = new(0, 0, -10);
    public float speedMin = 3.5f, speedMax = 7f;
    public float angleMax = 75f;
    /// <summary><see cref="angleMax"/> as the z component of the rotation's quaternion, sin(angleMax / 2).</summary>
    public float angleMaxQuat = 0.6087614f;
    public float rotateSpeed = 160f;
    public float border_x = 7.35f;
    /// <summary>
    /// Degrees per second by which the plane eases back towards level flight (and so towards full speed) in a frame
    /// in which it is not steered. 0: the bank stays where it is left.
    /// </summary>
    public float levelingRate;
    public float speed;
    public bool isMoving;
    public bool graceisOver;

    public AudioClip? clip_Explode;

    Camera? cam;

    /// <summary>The z component of the plane's rotation as a quaternion: sin of half the bank angle.</summary>
    public float QuaternionZ => MathF.Sin(GameObject.Rotation * MathF.PI / 360f);

    protected override void Start() => StartRoutine(Fly());

    IEnumerator<Wait> Fly()
    {
        yield return Wait.NextFrame;
        cam = PlaneGame.MainCamera(Runtime);
        speed = speedMin;
        isMoving = true;
        yield return Wait.Seconds(GracePeriod);
        graceisOver = true;
    }

    bool steered;

    protected override void Update()
    {
        if (!isMoving) return;
        // Input events come before this update in a frame (the touch handler runs first), so a frame without a bank
        // is one in which the child let go.
        if (!steered && levelingRate > 0 && GameObject.Rotation != 0) EaseTowardsLevel();
        steered = false;
        MoveDown();
        FollowWithCamera();
        CheckBorder();
    }

    public void MoveDown()
    {
        var up = GameObject.Up;
        var p = GameObject.Position;
        float step = speed * Time.DeltaTime;
        GameObject.Position = new Vector3(p.X - up.X * step, p.Y - up.Y * step, p.Z);
    }

    void FollowWithCamera()
    {
        if (cam == null || cam.GameObject.IsDestroyed) return;
        float y = GameObject.Position.Y;
        if (y >= cam.GameObject.Position.Y + FollowAbove) return;
        pos.Y = Math.Clamp(y - FollowAbove, CameraFloor, CameraCeiling);
        cam.GameObject.Position = pos;
    }

    public void CheckBorder()
    {
        if (!GameController.gameActive || !graceisOver) return;
        var p = GameObject.Position;
        if (MathF.Abs(p.X) <= border_x) return;
        GameObject.Position = new Vector3(border_x * MathF.Sign(p.X), p.Y, p.Z);
        Explode();
    }

    /// <summary>Banks left (clockwise) while held, up to <see cref="angleMax"/>.</summary>
    public void RotateLeft() => Bank(-1);

    /// <summary>Banks right (counter-clockwise) while held, up to <see cref="angleMax"/>.</summary>
    public void RotateRight() => Bank(1);

    void EaseTowardsLevel()
    {
        float r = GameObject.Rotation, step = levelingRate * Time.DeltaTime;
        GameObject.Rotation = MathF.Abs(r) <= step ? 0 : r - MathF.Sign(r) * step;
        SpeedFromBank();
    }

    void SpeedFromBank()
    {
        float level = InverseLerp(angleMaxQuat, 0, MathF.Abs(QuaternionZ));
        speed = speedMin + (speedMax - speedMin) * level;
    }

    void Bank(int side)
    {
        if (!isMoving) return;
        steered = true;
        if (QuaternionZ * side < angleMaxQuat)
        {
            GameObject.Rotation += side * rotateSpeed * Time.DeltaTime;
            if (QuaternionZ * side > angleMaxQuat) GameObject.Rotation = side * angleMax;
        }
        SpeedFromBank();
    }

    /// <summary>Stops the plane and shows the explosion; fails the level when play is still live.</summary>
    public void Explode()
    {
        isMoving = false;
        GameObject.Find("Image")?.SetActive(false);
        GameObject.Find("PS")?.SetActive(true);
        SoundController.Play_SFX(clip_Explode);
        if (!GameController.gameActive) return;
        EventsHandler.Invoke_LevelFailed();
        GameController.gameActive = false;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (graceisOver) Explode();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!GameController.gameActive) return;
        GameController.gameActive = false;
        if (other.GameObject.Tag == FinishTag) EventsHandler.Invoke_LevelWon();
    }
}

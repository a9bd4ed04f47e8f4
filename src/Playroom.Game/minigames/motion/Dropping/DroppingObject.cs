using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Physics2D;

using static Playroom.Game.Framework.Utilities;
using Playroom.Game.Core;

namespace Playroom.Game.Motion.Dropping;

/// <summary>
/// A falling object with a ground shadow that grows as it comes down. Whoever drops it calls
/// <see cref="Initialize"/> with the ground height. Landing on the object named "Ground" breaks it
/// ("Image_Whole" hidden, "Image_Broken" shown, physics stopped) and fails the level while play is live.
/// </summary>
public sealed class DroppingObject : Behaviour
{
    public const string WholeChild = "Image_Whole", BrokenChild = "Image_Broken", GroundName = "Ground";

    public GameObject? shadowPrefab;
    public GameObject? shadow;
    public float pos_y_start;
    public float pos_y_end;

    public void Initialize(float ground)
    {
        pos_y_end = ground;
        pos_y_start = GameObject.Position.Y;
        CreateShadow();
    }

    public void CreateShadow()
    {
        if (shadowPrefab == null) return;
        shadow = GameObject.Instantiate(shadowPrefab);
        shadow.Position = new Vector3(GameObject.Position.X, pos_y_end, 0);
        shadow.LocalScale = Vector3.Zero;
    }

    protected override void Update()
    {
        if (shadow == null || shadow.IsDestroyed) return;
        shadow.LocalScale = Vector3.One * InverseLerp(pos_y_start, pos_y_end, GameObject.Position.Y);
    }

    /// <summary>0 at <paramref name="a"/>, 1 at <paramref name="b"/>, clamped; 0 when the two are the same.</summary>

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.Name != GroundName) return;
        GameObject.Find(WholeChild)?.SetActive(false);
        GameObject.Find(BrokenChild)?.SetActive(true);
        GameObject.LocalRotation = 0;
        if (GetBehaviour<Rigidbody2D>() is { } body) body.Simulated = false;
        if (GetBehaviour<Collider2D>() is { } shape) shape.Enabled = false;
        DestroyShadow();
        if (GameController.gameActive)
        {
            EventsHandler.Invoke_LevelFailed();
            GameController.gameActive = false;
        }
    }

    protected override void OnDestroy() => DestroyShadow();

    void DestroyShadow()
    {
        if (shadow != null && !shadow.IsDestroyed) GameObject.Destroy(shadow);
        shadow = null;
    }
}

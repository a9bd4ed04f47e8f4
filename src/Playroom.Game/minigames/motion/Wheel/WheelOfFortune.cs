using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Wheel;

/// <summary>
/// A picture wheel that spins when the screen is pressed and lands where <see cref="Spin"/> says: a press gives
/// the wheel its angular impulse (<see cref="torque"/>) and then <see cref="Spin"/> takes it round
/// ceil(spinTime^0.618034) whole turns and on to the middle of sector <c>targetNumber</c>, braking evenly so that it
/// stops there after spinTime seconds. The pointer stands at the top; sector i sits under it when the wheel's
/// rotation is i × <see cref="SectorAngle"/> (counter-clockwise degrees), and the wheel turns clockwise.
/// <para>There is no losing sector: every sector is something to play.</para>
/// </summary>
public sealed class WheelOfFortune : Behaviour
{
    /// <summary>The wheel's body: it turns about its centre and nothing pulls it.</summary>
    public Rigidbody2D? wheel;
    /// <summary>The push a press gives the wheel, an angular impulse.</summary>
    public float torque = 40f;
    /// <summary>Kept for the pointer's wobble and the wheel's states; the spin does not read them.</summary>
    public Animator? anim;
    public Rigidbody2D? triangle;

    public int sectors = 6;
    public float SectorAngle => 360f / sectors;
    /// <summary>How long a spin lasts, seconds, and so how many whole turns it makes.</summary>
    public float spinTime = 3.5f;

    public bool isSpinning;
    /// <summary>The sector the last spin was sent to, and how many whole turns it made.</summary>
    public int targetNumber = -1, turns;
    /// <summary>Raised when a spin has stopped, with the sector under the pointer.</summary>
    public Action<int>? cb_Landed;
    /// <summary>Chooses the sector of the next press's spin; by default any sector, evenly.</summary>
    public Func<int>? chooseTarget;

    protected override void Update()
    {
        if (isSpinning || !TouchHandler.PressBeganOnWorld(Runtime)) return;
        wheel?.AddTorque(torque, ForceMode2D.Impulse);
        Spin(spinTime, chooseTarget?.Invoke() ?? Utilities.rng.Next(sectors));
    }

    /// <summary>The whole turns of a spin of <paramref name="spinTime"/> seconds.</summary>
    public static int WholeTurns(float spinTime) => (int)MathF.Ceiling(MathF.Pow(MathF.Max(0, spinTime), 0.618034f));

    /// <summary>Turns the wheel ceil(spinTime^0.618034) whole turns and on, clockwise, to sector <paramref name="target"/>.</summary>
    public void Spin(float spinTime, int target)
    {
        if (isSpinning || sectors <= 0) return;
        target = ((target % sectors) + sectors) % sectors;
        targetNumber = target;
        turns = WholeTurns(spinTime);
        float start = GameObject.LocalRotation;
        float way = Mod(start - target * SectorAngle, 360f);
        StartRoutine(Turn(start, turns * 360f + way, MathF.Max(0.1f, spinTime)));
    }

    /// <summary>An even brake from the starting speed to rest over <paramref name="seconds"/>, one physics step at a time.</summary>
    IEnumerator<Wait> Turn(float start, float angle, float seconds)
    {
        isSpinning = true;
        float t = 0, omega0 = 2 * angle / seconds;
        while (t < seconds)
        {
            float dt = Time.FixedDeltaTime;
            // The speed at the middle of the step covers the step's share of the brake exactly.
            float mid = MathF.Min(seconds, t + dt / 2);
            if (wheel != null) wheel.AngularVelocity = -omega0 * (1 - mid / seconds);
            else GameObject.LocalRotation -= omega0 * (1 - mid / seconds) * dt;
            t += dt;
            yield return Wait.NextPhysicsStep;
        }
        if (wheel != null) wheel.AngularVelocity = 0;
        GameObject.LocalRotation = Normalise(start - angle);
        isSpinning = false;
        cb_Landed?.Invoke(SectorUnderPointer);
    }

    /// <summary>The sector under the pointer now.</summary>
    public int SectorUnderPointer => (int)MathF.Round(Mod(GameObject.LocalRotation, 360f) / SectorAngle) % sectors;

    static float Mod(float a, float m) => ((a % m) + m) % m;
    static float Normalise(float a) => Mod(a, 360f);
}

using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Drawing;
using Playroom.Engine.Input;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.TimeTap;

/// <summary>
/// Drop it in the basket: trolleys (the markers, <see cref="TimeTap"/>) sweep along rails with a load hanging from
/// a rope; a tap stops the nearest moving one (Space: the first), and its load drops straight down from where it
/// stopped onto the basket at <see cref="Scenario.droppingObjectX"/>. A load in the basket counts; one beside it
/// fails the level, and so does a one-way trolley that reaches the end of its rail. A ping-pong trolley comes back.
/// Every load in the basket wins. With <see cref="Scenario.oneByOne"/> the next trolley sets off after each catch.
/// <para>Start routine: the time-out loses → the level is built → 0.6 s → intro line → 1.6 s → timer on, play is
/// live and the first trolley (or all of them) set off.</para>
/// </summary>
public sealed class TimeTapManager : MiniGamesManager, IAutoplayDriver
{
    /// <summary>A time-tap level, read from its data file by <see cref="TimeTapGame.ReadLevel"/>.</summary>
    public sealed class Scenario
    {
        public int id;
        /// <summary>The markers' tracks as the level sets them; each play runs on copies.</summary>
        public List<TimeTap> timeTaps = new();
        /// <summary>The load each marker carries and drops.</summary>
        public GameObject? droppingObject;
        /// <summary>The middle of the basket, world x.</summary>
        public float droppingObjectX;
        /// <summary>An optional backdrop made by the level.</summary>
        public GameObject? bg;
        public bool oneByOne;
        /// <summary>The basket's width, world units: a load whose middle falls within it is caught.</summary>
        public float targetWidth = 2.5f;
    }

    public const float BuildPause = 0.6f, IntroPause = 1.6f;
    public const float Introduction = BuildPause + IntroPause;
    /// <summary>The load hangs this far below its rail, world units.</summary>
    public const float RopeLength = 1.1f;
    /// <summary>Height of the basket's rim, and of the ground a missed load lands on.</summary>
    public const float BasketRimY = -2.7f, GroundY = -3.9f;
    public const float Gravity = 16f;
    /// <summary>A missed load lies this long on the ground before the level is failed.</summary>
    public const float MissPause = 0.4f;

    public Scenario? level;
    /// <summary>The markers that have set off, each with the trolley that shows it.</summary>
    public readonly Dictionary<TimeTap, GameObject> timeTapObjectMap = new();
    /// <summary>Every marker of the level in order, with its trolley; those not yet set off wait off the map.</summary>
    public readonly List<(TimeTap tap, GameObject trolley)> markers = new();
    public GameObject? trolleyTemplate;
    public GameObject? railTemplate;
    public GameObject? basket;
    public int caught, dropping;
    int nextToStart;
    public AudioClip? clip_Stop, clip_Catch, clip_Miss;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        if (LevelToBuild("TimeTap", TimeTapGame.CheckScenario) is not { } s) yield break;
        level = (Scenario)s.data!;
        BuildLevel(level, s.bg);
        yield return Wait.Seconds(BuildPause);
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        StartTimer(s.time);
        GameController.gameActive = true;
        if (level.oneByOne) StartNext();
        else while (nextToStart < markers.Count) StartNext();
    }

    /// <summary>The basket at its place and width, and for each marker its rail and its trolley at the start.</summary>
    void BuildLevel(Scenario l, GameObject? bg)
    {
        if (bg != null) GameObject.Instantiate(bg);
        if (basket != null)
        {
            basket.Position = new Vector3(l.droppingObjectX, basket.Position.Y, 0);
            var s = basket.LocalScale;
            basket.LocalScale = new Vector3(l.targetWidth / TimeTapScene.BasketSize.X, s.Y, 1);
        }
        foreach (var template in l.timeTaps)
        {
            var tap = template.Copy();
            tap.Initialize();
            tap.cb_TimeEnded += MarkerRanOut;
            if (railTemplate != null)
            {
                var rail = GameObject.Instantiate(railTemplate);
                rail.Position = new Vector3((tap.xMin + tap.xMax) / 2, tap.yPos, 0);
                rail.LocalScale = new Vector3((tap.xMax - tap.xMin + TimeTapScene.TrolleySize.X) / TimeTapScene.RailSize.X, 1, 1);
            }
            var trolley = trolleyTemplate != null ? GameObject.Instantiate(trolleyTemplate) : new GameObject("Trolley");
            trolley.Name = "Trolley_" + markers.Count;
            trolley.Position = new Vector3(tap.x, tap.yPos, 0);
            tap.ropeObject = trolley.Find(TimeTapScene.RopeChild);
            if (l.droppingObject != null && tap.ropeObject != null)
            {
                var load = GameObject.Instantiate(l.droppingObject, tap.ropeObject);
                load.Name = TimeTapScene.LoadChild;
                load.LocalPosition = new Vector3(0, -RopeLength, 0);
            }
            markers.Add((tap, trolley));
        }
    }

    /// <summary>The next waiting marker sets off.</summary>
    void StartNext()
    {
        if (nextToStart >= markers.Count) return;
        var (tap, trolley) = markers[nextToStart++];
        tap.Initialize();
        timeTapObjectMap[tap] = trolley;
    }

    protected override void Update()
    {
        if (!GameController.gameActive) return;
        if (PressedMarker() is { } pressed) Stop(pressed);
        foreach (var (tap, trolley) in timeTapObjectMap)
        {
            var p = trolley.LocalPosition;
            trolley.LocalPosition = new Vector3(tap.CountTimer(Time.DeltaTime), p.Y, p.Z);
        }
    }

    /// <summary>The moving marker a press this frame stops: for a tap the one whose rail is nearest in height, for Space the first.</summary>
    TimeTap? PressedMarker()
    {
        var input = Input;
        bool key = input.GetKeyDown(Key.Space);
        bool tap = TouchHandler.PressBeganOnWorld(Runtime);
        if (!key && !tap) return null;
        float y = 0;
        if (tap && Runtime.MainCamera is { } cam) y = cam.ScreenToWorld(input.MousePosition).Y;
        TimeTap? best = null;
        float bestDistance = float.MaxValue;
        foreach (var (t, _) in markers)
        {
            if (t.isEnded || !timeTapObjectMap.ContainsKey(t)) continue;
            if (key) return t;
            float d = MathF.Abs(t.yPos - RopeLength / 2 - y);
            if (d < bestDistance) { best = t; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Stops a marker and drops its load from where it stopped.</summary>
    public void Stop(TimeTap tap)
    {
        if (tap.isEnded || !timeTapObjectMap.TryGetValue(tap, out var trolley)) return;
        float x = tap.StopTimer();
        PlaySound(clip_Stop);
        bool hit = IsOverTarget(x);
        var load = trolley.FindDeep(TimeTapScene.LoadChild);
        StartRoutine(Drop(tap, x, hit, load));
    }

    /// <summary>Whether a load dropped from <paramref name="x"/> falls into the basket.</summary>
    public bool IsOverTarget(float x) => level != null && MathF.Abs(x - level.droppingObjectX) <= level.targetWidth / 2;

    IEnumerator<Wait> Drop(TimeTap tap, float x, bool hit, GameObject? load)
    {
        dropping++;
        if (load != null)
        {
            load.SetParent(null, true);
            float vy = 0, floor = hit ? BasketRimY - 0.15f : GroundY;
            while (load.Position.Y > floor)
            {
                vy -= Gravity * Time.DeltaTime;
                var p = load.Position;
                load.Position = new Vector3(p.X, MathF.Max(floor, p.Y + vy * Time.DeltaTime), p.Z);
                yield return Wait.NextFrame;
            }
            // In the basket the load sits behind its front.
            if (hit && load.GetBehaviour<SpriteRenderer>() is { } picture) { picture.SortingLayer = "Default"; picture.SortingOrder = TimeTapScene.InBasketOrder; }
        }
        dropping--;
        tap.cb_TimerStopped?.Invoke(x, hit);
        if (hasWon || hasLost) yield break;
        if (hit)
        {
            caught++;
            PlaySound(clip_Catch);
            if (JuiceMaker.instance is { } juice) juice.PlayEffect_Burst("starBurst2D", new Vector3(x, BasketRimY, 0), 1f, 0);
            if (caught >= markers.Count) WinGame();
            else if (level is { oneByOne: true }) StartNext();
        }
        else
        {
            PlaySound(clip_Miss);
            yield return Wait.Seconds(MissPause);
            LoseGame();
        }
    }

    /// <summary>A one-way marker reached the end of its rail without being stopped.</summary>
    void MarkerRanOut()
    {
        PlaySound(clip_Miss);
        LoseGame();
    }

    void WinGame()
    {
        if (!GameController.gameActive) return;
        EventsHandler.Invoke_LevelWon();
        GameController.gameActive = false;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var (tap, _) in markers) tap.cb_TimeEnded -= MarkerRanOut;
    }

    /// <summary>The idle hint points at the basket: where the load should be over when the child taps.</summary>
    public override GameObject? HintTarget() => basket;

    // ---- built-in player ----

    bool autoplayPressed;
    Vector2 autoplayAt;
    /// <summary>The markers already tapped: one tap each, even when the hand that carries it is slow.</summary>
    readonly HashSet<TimeTap> autoplayTapped = new();

    /// <summary>
    /// Taps like a careful child: to win, on a moving trolley once it is over the basket (near its middle, or at its
    /// nearest in a frame); to lose, on a trolley while it is beside the basket. Through the pointer, released on
    /// the next frame. Each trolley gets one tap: a child's late hand may still be on its way while the trolley
    /// is over the basket, and a second tap would stop another one.
    /// </summary>
    public void DriveAutoplay(bool win, InputState input, Random rng)
    {
        if (autoplayPressed) { input.SetPointer(0, autoplayAt, false); autoplayPressed = false; return; }
        if (!GameController.gameActive || hasWon || hasLost || level == null || Runtime.MainCamera is not { } cam) return;
        foreach (var (tap, trolley) in markers)
        {
            if (tap.isEnded || !timeTapObjectMap.ContainsKey(tap) || autoplayTapped.Contains(tap)) continue;
            float dx = tap.x - level.droppingObjectX;
            float step = tap.speed * Time.DeltaTime;
            float next = dx + (tap.goRight ? step : -step);
            bool press = win
                ? MathF.Abs(dx) <= level.targetWidth * 0.2f || (MathF.Abs(dx) < step && MathF.Abs(next) > MathF.Abs(dx))
                : MathF.Abs(dx) > level.targetWidth / 2 + TimeTapGame.LoadSize;
            if (!press) continue;
            var p = trolley.Position;
            autoplayAt = cam.WorldToScreen(new Vector2(p.X, p.Y - RopeLength / 2));
            input.SetPointer(0, autoplayAt, true);
            autoplayPressed = true;
            autoplayTapped.Add(tap);
            return;
        }
    }
}

using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Counting;

/// <summary>
/// Count the walkers: figures walk across the meadow at different depths, near ones larger, lower and in front.
/// Each tap on a figure that counts hides it, fills one dot of the board and says the count aloud; when the
/// level's number is reached the level is won. A figure of another kind only shakes its head, with a soft sound;
/// missing a figure costs nothing. Running out of time (where the level has a time limit) fails the level.
/// <para>Start routine (<see cref="CreateGame"/>): the board shows the number (1 s) → the intro line (1 s) → play
/// is live, the timer runs and the walk plan starts: each <see cref="Group"/> sends its figures through
/// <see cref="CreateWalker"/> at delays spread over its time window. Once the plan is spent, more figures of a
/// counted kind come whenever those on screen are too few to reach the number.</para>
/// </summary>
public sealed class Counting : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 1f, IntroPause = 1f;
    public const float Introduction = BuildPause + IntroPause;
    public const string SpeakerEnterState = "Enter_Left";
    public const string StarBurst = "starBurst2D";
    /// <summary>Seconds between two figures sent to keep a level from running short.</summary>
    public const float RefillGap = 1.5f;

    /// <summary>One figure on screen: its depth (0 farthest, 1 nearest) and its speed along its own x axis.</summary>
    public sealed class Walker
    {
        public float f;
        public float speed;
        /// <summary>Whether a tap on it counts (its kind counts and it has a sprite button).</summary>
        public bool counts;
    }

    /// <summary>
    /// One line of a level's walk plan: <see cref="amount"/> figures made from <see cref="prefab"/>, each at a
    /// speed drawn from <see cref="minSpeed"/>..<see cref="maxSpeed"/>, sent at times spread over
    /// <see cref="timeStart"/>..<see cref="timeEnd"/> seconds after play begins.
    /// </summary>
    public sealed class Group
    {
        public GameObject? prefab;
        public int amount;
        public float minSpeed, maxSpeed;
        public float timeStart, timeEnd;
    }

    public Dictionary<Walker, GameObject> walkers = new();
    /// <summary>World heights of the walking band: far figures at <see cref="maxHeight"/>, near ones at <see cref="minHeight"/>.</summary>
    public float minHeight = -3.3f, maxHeight = 0.6f;
    /// <summary>Where every figure starts (off the left edge) and where it is removed (off the right edge).</summary>
    public float start_x = -10.6f, end_x = 10.6f;
    /// <summary>Scale of the farthest and of the nearest figure.</summary>
    public float minSize = 0.6f, maxSize = 1.05f;
    public List<GameObject> clickedItems = new();
    /// <summary>Figures the plan sends in all, and the end of its last time window, seconds (for the record).</summary>
    public int itemCount;
    public float totalTime;
    /// <summary>The figure templates of the scene.</summary>
    public GameObject[] prefabs = Array.Empty<GameObject>();
    /// <summary>Speed range of figures sent when no group of the counted kind gives one.</summary>
    public float minSpeed = 1f, maxSpeed = 1.5f;
    /// <summary>Declared for a plan in which far figures walk slower (a factor at depth 0); this plan does not use it.</summary>
    public float distanceSpeedCoefficient = 1f;

    public CountingBoard? board;
    public Animator? speaker;
    public AudioClip? clip_count, clip_other;
    /// <summary>"one" .. "ten" in the player's language: index 0 says "one".</summary>
    public AudioClip?[] clips_Numbers = new AudioClip?[CountingGame.MaxCount];
    /// <summary>"Count only the ..." for each kind of <see cref="CountingGame.Kinds"/>, in the player's language.</summary>
    public AudioClip?[] clips_Only = new AudioClip?[CountingGame.Kinds.Length];

    /// <summary>Figures the plan has yet to send; the plan is spent when it is back to 0 after play began.</summary>
    int pending;
    bool planStarted;
    float refillWait;
    readonly List<Walker> leaving = new();
    readonly List<Group> countedGroups = new();

    /// <summary>The kind that counts this level (a template name), or "" when every figure counts.</summary>
    public string CountedKind => currentScenario?.text ?? "";

    /// <summary>Whether figures made from <paramref name="template"/> count when <paramref name="countedKind"/> is the kind that counts.</summary>
    public static bool Counts(GameObject? template, string countedKind) =>
        template != null && template.GetBehaviour<SpriteButton>() != null && (countedKind.Length == 0 || template.Name == countedKind);

    protected override void Start()
    {
        LoseWhenTimeEnds();
        StartRoutine(CreateGame());
    }

    /// <summary>The start routine: the scenario of the run (or one of the scene's own), the intro, then play.</summary>
    public IEnumerator<Wait> CreateGame()
    {
        GameController.gameActive = false;
        // The run's level is played; only a scene opened without a run picks one of its own.
        if (currentScenario == null && scenarios.Count > 0) currentScenario = scenarios[Utilities.rng.Next(scenarios.Count)];
        var s = LevelToBuild("Counting", CountingGame.CheckScenario);
        bool playable = s != null;
        if (playable) board?.Show(s!.amount_A, KindIndex(s.text));
        yield return Wait.Seconds(BuildPause);
        speaker?.Play(SpeakerEnterState);
        if (playable && KindIndex(s!.text) is int kind and >= 0) StartRoutine(PlayOnly(kind));
        else PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        if (!playable) yield break; // no level to play
        GameController.gameActive = true;
        if (s!.time > 0) StartTimer(s.time);
        StartPlan(s);
    }

    /// <summary>The index in <see cref="CountingGame.Kinds"/> of the counted kind, or -1 when every figure counts.</summary>
    static int KindIndex(string countedKind) =>
        countedKind.Length == 0 ? -1 : Array.IndexOf(CountingGame.Kinds, countedKind.Replace(CountingGame.TemplatePrefix, ""));

    /// <summary>The intro of a level where one kind counts: "Count only the ducks!" in place of the general line.</summary>
    IEnumerator<Wait> PlayOnly(int kind)
    {
        yield return Wait.Seconds(SpeechDelay);
        var clip = clips_Only[kind];
        if (clip == null) { PlaySpeech_Intro(); yield break; }
        instructionClip = clip; // what the speaker and the idle hint say again
        SoundController.instance?.PlaySpeech(clip);
    }

    /// <summary>Sends every group's figures, spread evenly over its time window with a little jitter.</summary>
    void StartPlan(Scenario s)
    {
        var rng = Utilities.rng;
        itemCount = 0;
        totalTime = 0;
        countedGroups.Clear();
        foreach (var g in s.groups)
        {
            if (g.prefab == null) continue;
            if (Counts(g.prefab, s.text)) countedGroups.Add(g);
            for (int i = 0; i < g.amount; i++)
            {
                float delay = g.timeStart + (g.timeEnd - g.timeStart) * (i + (float)rng.NextDouble()) / g.amount;
                float speed = g.minSpeed + (float)rng.NextDouble() * (g.maxSpeed - g.minSpeed);
                pending++;
                StartRoutine(CreateWalker(g.prefab, speed, delay));
            }
            itemCount += g.amount;
            totalTime = Math.Max(totalTime, g.timeEnd);
        }
        planStarted = true;
    }

    /// <summary>A timed routine that adds one figure after <paramref name="delay"/> seconds, unless the level is decided by then.</summary>
    public IEnumerator<Wait> CreateWalker(GameObject prefab, float speed, float delay)
    {
        yield return Wait.Seconds(delay);
        pending--;
        if (hasWon || hasLost) yield break;
        CreateWalkerAt(prefab, speed, (float)Utilities.rng.NextDouble());
    }

    /// <summary>
    /// Adds one figure at depth <paramref name="f"/>: registered for counting when it carries a sprite button,
    /// drawn floor(f x 10000) orders above its template, scaled lerp(minSize, maxSize, f) and placed at
    /// (start_x, lerp(maxHeight, minHeight, f)).
    /// </summary>
    public GameObject CreateWalkerAt(GameObject prefab, float speed, float f)
    {
        var walker = new Walker { f = f, speed = speed, counts = Counts(prefab, CountedKind) };
        var o = GameObject.Instantiate(prefab);
        if (o.GetBehaviour<SpriteButton>() is { } button)
        {
            if (walker.counts) button.RegisterOnClick(() => AddToClickedItems(o));
            else button.RegisterOnClick(() => NotThisOne(o));
        }
        int depth = (int)MathF.Floor(f * 10000);
        foreach (var sprite in o.GetBehavioursInChildren<Engine.Drawing.SpriteRenderer>(true)) sprite.SortingOrder += depth;
        o.LocalScale = Vector3.One * Utilities.Lerp(minSize, maxSize, f);
        o.LocalPosition = new Vector3(start_x, Utilities.Lerp(maxHeight, minHeight, f), 0);
        // Quicker walkers take quicker steps.
        if (o.Find(CountingGame.BodyChild)?.GetBehaviour<Animator>() is { } steps) steps.Speed = speed;
        walkers.Add(walker, o);
        return o;
    }

    protected override void Update()
    {
        MoveWalkers();
        KeepLevelSupplied();
    }

    /// <summary>Moves every figure along its own x axis by its speed; a figure past <see cref="end_x"/> is removed.</summary>
    public void MoveWalkers()
    {
        float dt = Time.DeltaTime;
        foreach (var (w, o) in walkers)
        {
            if (o.IsDestroyed) { leaving.Add(w); continue; }
            float a = o.LocalRotation * MathF.PI / 180f;
            var p = o.LocalPosition;
            p.X += MathF.Cos(a) * w.speed * dt;
            p.Y += MathF.Sin(a) * w.speed * dt;
            o.LocalPosition = p;
            if ((end_x >= start_x && p.X > end_x) || (end_x < start_x && p.X < end_x)) leaving.Add(w);
        }
        if (leaving.Count == 0) return;
        foreach (var w in leaving)
        {
            if (walkers.Remove(w, out var o) && !o.IsDestroyed) GameObject.Destroy(o);
        }
        leaving.Clear();
    }

    /// <summary>
    /// Once the plan is spent, sends one more figure of a counted kind (at most one every <see cref="RefillGap"/>
    /// seconds) while the figures still to be tapped on screen, with those already counted, fall short of the number.
    /// </summary>
    void KeepLevelSupplied()
    {
        if (!planStarted || pending > 0 || !GameController.gameActive || hasWon || hasLost || currentScenario is not { } s) return;
        refillWait -= Time.DeltaTime;
        if (refillWait > 0) return;
        if (clickedItems.Count + CountableOnScreen() >= s.amount_A) return;
        GameObject? prefab = null;
        float lo = minSpeed, hi = maxSpeed;
        if (countedGroups.Count > 0)
        {
            var g = countedGroups[Utilities.rng.Next(countedGroups.Count)];
            (prefab, lo, hi) = (g.prefab, g.minSpeed, g.maxSpeed);
        }
        if (prefab == null) return;
        CreateWalkerAt(prefab, lo + (float)Utilities.rng.NextDouble() * (hi - lo), (float)Utilities.rng.NextDouble());
        refillWait = RefillGap;
    }

    /// <summary>Figures that count, not tapped yet, and not yet past the right edge of the screen.</summary>
    int CountableOnScreen()
    {
        float edge = MiniGameSceneKit.WorldSize.X / 2 - 0.5f;
        int n = 0;
        foreach (var (w, o) in walkers)
            if (w.counts && !o.IsDestroyed && o.ActiveSelf && o.Position.X < edge) n++;
        return n;
    }

    /// <summary>Counts a tapped figure once: it vanishes, a dot fills, the count is said; the number reached wins.</summary>
    public void AddToClickedItems(GameObject obj)
    {
        if (hasWon || hasLost || clickedItems.Contains(obj)) return;
        clickedItems.Add(obj);
        obj.SetActive(false);
        int n = clickedItems.Count;
        board?.Fill(n);
        SoundController.Play_SFX(clip_count);
        if (clips_Numbers[Math.Min(n, clips_Numbers.Length) - 1] is { } number) SoundController.instance?.PlaySpeech(number);
        if (!obj.IsDestroyed) JuiceMaker.instance?.PlayEffect_Burst(StarBurst, obj.Position, 2f, 0f);
        if (currentScenario != null && n >= currentScenario.amount_A)
        {
            EventsHandler.Invoke_LevelWon();
            GameController.gameActive = false;
        }
    }

    /// <summary>A figure that does not count: a head shake and a soft sound, and nothing else.</summary>
    public void NotThisOne(GameObject obj)
    {
        if (hasWon || hasLost) return;
        SoundController.Play_SFX(clip_other);
        obj.Find(CountingGame.BodyChild)?.GetBehaviour<Animator>()?.Restart(CountingGame.NotThisState);
    }

    /// <summary>
    /// Figures well inside the screen and on top where they stand: ones that count and are not counted yet to win;
    /// ones that do not count to lose (with none of those, the time runs out). Nearest first.
    /// </summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        var cam = Runtime.MainCamera;
        float reach = MiniGameSceneKit.WorldSize.X / 2 - 1.4f;
        foreach (var (w, o) in walkers.OrderByDescending(p => p.Key.f))
        {
            if (w.counts != win || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var p = o.Position;
            if (p.X < -reach || p.X > reach) continue;
            if (cam != null && Runtime.HitWorld(cam.WorldToScreen(new Vector2(p.X, p.Y))) != o) continue;
            yield return o;
        }
    }
}

using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Motion.Dropping;

/// <summary>The numbers of one dropping level, worked out from its <see cref="Scenario"/>.</summary>
public sealed class Scenario_Dropping
{
    /// <summary>Seconds between two throws at speed 1.</summary>
    public const float SecondsPerThrow = 2f;

    public int itemsToClick;
    public int goodItems;
    public int badItems;
    public float timePerItems;
    public int itemsFound;
    /// <summary>One entry per throw, true for a wanted object, in throwing order.</summary>
    public List<bool> itemsOrder = new();
    /// <summary>The level time: one interval per throw but the last, then the last throw's flight (the scenario's own time is not used).</summary>
    public float time;

    /// <summary>Wanted objects thrown are raised to the number to collect, so a full basket is always possible.</summary>
    public Scenario_Dropping(Scenario s)
    {
        itemsToClick = s.amount_A;
        goodItems = Math.Max(s.amount_B, itemsToClick);
        badItems = Math.Max(0, s.amount_C);
        timePerItems = SecondsPerThrow / s.speed;
        for (int i = 0; i < goodItems; i++) itemsOrder.Add(true);
        for (int i = 0; i < badItems; i++) itemsOrder.Add(false);
        Utilities.Shuffle(itemsOrder);
        // Up to the last throw, and then that throw's whole flight: the last object can be caught all the way across.
        time = timePerItems * Math.Max(0, goodItems + badItems - 1) + DroppingGame.ThrowSeconds / s.speed;
    }
}

/// <summary>
/// Catch the wanted fruit: objects are thrown across the screen one after another along an arc, at random heights
/// and from either side. Tapping a wanted one puts a fruit in the basket and counts down the counter; a full basket
/// wins. Tapping a wrong one fails at once; running out of time fails.
/// <para>Start routine: counter shown (1 s) → the speaker walks in (0.5 s) → intro line (2.5 s) → timer on, play
/// is live and the throwing begins. Until then taps are ignored.</para>
/// </summary>
public sealed class DroppingManager : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 1f, EnterPause = 0.5f, IntroPause = 2.5f;
    public const float Introduction = BuildPause + EnterPause + IntroPause;
    public const string SpeakerEnterState = "Enter_Left_Low";
    public const string HolderName = "parent";
    /// <summary>Where the built-in player reaches for a thrown object: well inside the screen, below the top band.</summary>
    static readonly (float minX, float maxX, float minY, float maxY) ReachArea = (-7.6f, 7.6f, -3.6f, 3.2f);

    public float min_y = -0.9f, max_y = 0.8f;
    public Scenario_Dropping? droppingScenario;
    public GameObject? flyingObjectPrefab;
    public Animator? speakerAnim;
    public Basket? basket;
    /// <summary>The wrong pictures; a wrong object shows one at random.</summary>
    public List<Sprite> sprites = new();
    public Sprite? correctSprite;
    public Label? counterText;

    /// <summary>The objects thrown so far that are still about, with whether each is a wanted one.</summary>
    readonly List<(FlyingObject obj, bool isCorrect)> thrown = new();

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        if (LevelToBuild("Dropping", DroppingGame.CheckScenario) is { } s)
        {
            droppingScenario = new Scenario_Dropping(s);
            UpdateCounterText();
        }
        yield return Wait.Seconds(BuildPause);
        speakerAnim?.Play(SpeakerEnterState);
        yield return Wait.Seconds(EnterPause);
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        if (droppingScenario == null) yield break; // no level to play
        StartTimer(droppingScenario.time);
        GameController.gameActive = true;
        StartRoutine(CatapultObjects());
        Initialize();
    }

    public void Initialize()
    {
        if (basket != null && currentScenario != null) basket.neededObjects = currentScenario.amount_A;
    }

    public void UpdateCounterText()
    {
        if (counterText != null && droppingScenario != null)
            counterText.Text = (droppingScenario.itemsToClick - droppingScenario.itemsFound).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Scores a pressed object: a wanted one goes into the basket, a wrong one fails the level.</summary>
    public void ClickPicture(bool isCorrect)
    {
        if (isCorrect)
        {
            basket?.AddWatermelon();
            if (droppingScenario != null) droppingScenario.itemsFound++;
        }
        else LoseGame();
        UpdateCounterText();
    }

    /// <summary>A new thrown object showing the wanted picture, or a random wrong one.</summary>
    public GameObject? CreateFlyingObject(bool isCorrect)
    {
        if (flyingObjectPrefab == null) { Log.Error("DroppingManager has no flyingObjectPrefab"); return null; }
        var o = GameObject.Instantiate(flyingObjectPrefab);
        if (o.GetBehaviourInChildren<SpriteRenderer>() is { } picture)
        {
            if (isCorrect) picture.Sprite = correctSprite;
            else if (sprites.Count > 0) picture.Sprite = sprites[Utilities.rng.Next(sprites.Count)];
        }
        return o;
    }

    /// <summary>Throws every object of the level, one every <c>timePerItems</c> seconds; it goes on after the level is decided.</summary>
    public IEnumerator<Wait> CatapultObjects()
    {
        var s = currentScenario;
        var d = droppingScenario;
        if (s == null || d == null) yield break;
        var rng = Utilities.rng;
        foreach (bool isCorrect in d.itemsOrder)
        {
            float h = min_y + (float)rng.NextDouble() * (max_y - min_y);
            var holder = new GameObject(HolderName) { LocalPosition = new Vector3(0, h, 0) };
            holder.LocalScale = rng.NextDouble() > 0.5 ? new Vector3(-1, 1, 1) : Vector3.One;
            var o = CreateFlyingObject(isCorrect);
            if (o == null) yield break;
            o.SetParent(holder, false);
            if (o.GetBehaviour<FlyingObject>() is { } flying)
            {
                flying.RegisterOnMouseDown(() => ClickPicture(isCorrect));
                flying.RegisterOnMouseDown(() => flying.DestroyParent(d.timePerItems));
                thrown.RemoveAll(t => t.obj.GameObject.IsDestroyed);
                thrown.Add((flying, isCorrect));
            }
            if (o.GetBehaviour<Animator>() is { } anim) anim.Speed = s.speed;
            yield return Wait.Seconds(d.timePerItems);
        }
    }

    /// <summary>The thrown objects well inside the screen and not hidden behind another: wanted ones to win, wrong ones to lose; oldest first.</summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        var (minX, maxX, minY, maxY) = ReachArea;
        foreach (var (obj, isCorrect) in thrown)
        {
            var o = obj.GameObject;
            if (isCorrect != win || o.IsDestroyed || !obj.buttonActive) continue;
            var p = o.Position;
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
            // A child waits while another object flies in front of the one they want.
            if (Runtime.MainCamera is { } cam && Runtime.HitWorld(cam.WorldToScreen(new Vector2(p.X, p.Y))) != o) continue;
            yield return o;
        }
    }
}

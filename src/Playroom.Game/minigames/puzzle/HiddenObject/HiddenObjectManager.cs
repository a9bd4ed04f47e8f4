using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;

namespace Playroom.Game.Puzzle.HiddenObject;

/// <summary>
/// Find the hidden objects: a busy background with objects tucked into it. A tapped object bursts with stars and
/// flies into the next slot of the <see cref="Inventory"/>, which lights up; finding them all wins, running out of
/// time loses. A tap beside every object only gets a gentle "not there" sound.
/// <para>Start routine: build the level (1 s) → the speaker enters (0.5 s) → intro line (1 s) → play is live,
/// the timer runs and the inventory shows one dark slot per object. Until then taps are ignored.</para>
/// </summary>
public sealed class HiddenObjectManager : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 1f, EnterPause = 0.5f, IntroPause = 1f;
    public const float Introduction = BuildPause + EnterPause + IntroPause;
    /// <summary>How long a found object flies to its slot.</summary>
    public const float FlightSeconds = 0.5f;
    /// <summary>Size of a landed object's picture, world units (a slot is 0.9).</summary>
    const float LandedSize = 0.68f;
    public const string DefaultEntryState = "Enter_Left_Hidden";
    public const string FoundState = "ChangeImage";
    public const string StarBurst = "starBurst2D";

    public Animator? speakerAnim;
    public GameObject? bg;
    public GameObject? hiddenObjects;
    public Inventory? inventory;
    public GameObject? coinUI;
    public int foundObjects;
    public int needToFind;
    public AudioClip? clip_goodItem;
    public AudioClip? clip_Coin;
    /// <summary>Played for a tap on the background beside every object.</summary>
    public AudioClip? clip_Wrong;

    /// <summary>A point of the background far from every hidden object: where the built-in player taps to miss.</summary>
    public GameObject? wrongSpot;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        var s = LevelToBuild("Hidden-object", HiddenObjectGame.CheckScenario);
        bool built = s != null;
        if (s != null) Build(s);
        yield return Wait.Seconds(BuildPause);
        if (speakerAnim != null)
            speakerAnim.Play(string.IsNullOrEmpty(s?.text) ? DefaultEntryState : s.text);
        yield return Wait.Seconds(EnterPause);
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        if (!built) yield break; // nothing to find: no level to play
        GameController.gameActive = true;
        StartTimer(s!.time);
        if (inventory != null && coinUI != null)
        {
            inventory.Initialize(coinUI, hiddenObjects!.ChildCount);
            ShowWhatIsLeft();
        }
    }

    /// <summary>The dark slots show the silhouettes of the objects not yet found, so a child who cannot read knows what to look for.</summary>
    void ShowWhatIsLeft()
    {
        if (inventory == null || hiddenObjects == null) return;
        var left = new List<Engine.Sprite?>();
        foreach (var o in hiddenObjects.Children)
            if (o.GetBehaviour<SpriteButton>() is { buttonActive: true }) left.Add(o.GetBehaviourInChildren<Engine.Drawing.SpriteRenderer>()?.Sprite);
        inventory.ShowSilhouettes(left);
    }

    void Build(Scenario s)
    {
        bg = GameObject.Instantiate(s.bg!);
        hiddenObjects = GameObject.Instantiate(s.createOnStart!);
        foreach (var child in hiddenObjects.Children)
        {
            var button = child.GetBehaviour<SpriteButton>()!;
            button.RegisterOnClick(() => OnHiddenObjectFound(button));
        }
        if (bg.GetBehaviour<HiddenObjectBackdrop>() is { } backdrop) backdrop.cb_Tapped += () => PlaySound(clip_Wrong);
        wrongSpot = new GameObject("WrongSpot", bg) { Position = new Vector3(FarthestFreePoint(hiddenObjects), 0) };
        foundObjects = 0;
        needToFind = hiddenObjects.ChildCount;
    }

    /// <summary>The click callback of every hidden object.</summary>
    public void OnHiddenObjectFound(SpriteButton SB)
    {
        if (!SB.MarkAsFound()) return;
        var obj = SB.GameObject;
        JuiceMaker.instance?.PlayEffect_Burst(StarBurst, obj.Position, 2f, 0f);
        PlaySound(clip_goodItem);
        PlaySound(clip_Coin);
        if (inventory != null)
        {
            // Taken before FindItem moves on: the object flies to the slot that lights up now.
            var target = inventory.GetNextItemPosition();
            inventory.SetNextItemPicture(obj.GetBehaviourInChildren<SpriteRenderer>()?.Sprite);
            StartRoutine(FlyToInventory(obj, target));
        }
        foundObjects++;
        inventory?.FindItem();
        ShowWhatIsLeft();
        if (foundObjects >= needToFind)
        {
            speakerAnim?.Restart(FoundState);
            EventsHandler.Invoke_LevelWon();
            GameController.gameActive = false;
        }
    }

    /// <summary>Moves a found object in a straight line to <paramref name="target"/> in half a second, above everything, shrinking it to slot size.</summary>
    public IEnumerator<Wait> FlyToInventory(GameObject obj, Vector3 target)
    {
        // A found object no longer takes taps: flying over an object not found yet, it must not swallow its tap.
        if (obj.GetBehaviour<Engine.Physics2D.Collider2D>() is { } tapArea) tapArea.Enabled = false;
        var sprite = obj.GetBehaviourInChildren<SpriteRenderer>();
        Vector2 size = Vector2.One;
        if (sprite != null)
        {
            sprite.SortingLayer = "Overlay";
            sprite.SortingOrder = 10;
            size = sprite.Size;
        }
        float t = 0;
        var start = obj.Position;
        var end = new Vector2(LandedSize);
        while (t < 1)
        {
            if (obj.IsDestroyed) yield break;
            obj.Position = Vector3.Lerp(start, target, t);
            if (sprite != null) sprite.Size = Vector2.Lerp(size, end, t);
            t += Time.FixedDeltaTime / FlightSeconds;
            yield return Wait.NextPhysicsStep;
        }
        if (obj.IsDestroyed) yield break;
        obj.Position = target;
        obj.SetActive(false);
    }

    /// <summary>Of a grid of points over the play area, the one farthest from every hidden object.</summary>
    static Vector2 FarthestFreePoint(GameObject layout)
    {
        var (minX, maxX, minY, maxY) = HiddenObjectGame.PlayArea;
        var (sMinX, sMaxX, sMinY, sMaxY) = HiddenObjectGame.SpeakerArea;
        Vector2 best = Vector2.Zero;
        float bestDistance = -1;
        for (float x = minX + 0.5f; x <= maxX - 0.5f; x += 0.5f)
            for (float y = minY + 0.5f; y <= maxY - 0.5f; y += 0.5f)
            {
                if (x >= sMinX && x <= sMaxX && y >= sMinY && y <= sMaxY) continue;
                var p = new Vector2(x, y);
                float nearest = float.MaxValue;
                foreach (var o in layout.Children)
                    nearest = MathF.Min(nearest, Vector2.Distance(p, new Vector2(o.Position.X, o.Position.Y)));
                if (nearest > bestDistance) { bestDistance = nearest; best = p; }
            }
        return best;
    }

    /// <summary>The objects not found yet to win; a spot beside them all to miss (the time then runs out).</summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        if (!win)
        {
            if (wrongSpot != null) yield return wrongSpot;
            yield break;
        }
        if (hiddenObjects == null) yield break;
        foreach (var o in hiddenObjects.Children)
            if (o.GetBehaviour<SpriteButton>() is { buttonActive: true }) yield return o;
    }
}

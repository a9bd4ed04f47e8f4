using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;

namespace Playroom.Game.Puzzle.WhackAMole;

/// <summary>
/// Whack-a-mole: windows open one at a time, each showing the mole (a good item) or one of three other animals
/// (bad items). Tapping a mole lights one slot of the <see cref="Inventory"/>; enough moles win. Tapping another
/// animal loses at once, and so does running out of time.
/// <para>Start routine: the inventory is made (1 s) → the speaker enters (0.5 s) → intro line (2 s) → play is live,
/// the timer runs and <see cref="OpenWindows"/> starts. Until then taps are ignored. After the outcome the windows
/// go on opening to the end of the sequence, but taps are ignored.</para>
/// </summary>
public sealed class WhackAMoleManager : MiniGamesManager
{
    // Introduction timings, seconds of game time.
    public const float BuildPause = 1f, EnterPause = 0.5f, IntroPause = 2f;
    public const float Introduction = BuildPause + EnterPause + IntroPause;
    public const string SpeakerEnterState = "Enter_Left_Low";
    public const string OpenState = "Open", ClosedState = "Closed";
    /// <summary>The figure's pop-up state, restarted each time its window opens.</summary>
    public const string FigurePopState = "Pop";
    public const string GoodFigure = "Mole1";
    public const string StarBurst = "starBurst2D";

    /// <summary>The level's settings, derived from a <see cref="Scenario"/>.</summary>
    public sealed class Scenario_WhackAMole
    {
        public int itemsToClick;
        public int goodItems;
        public int badItems;
        /// <summary>How long a window stays open, seconds.</summary>
        public float timePerItems;
        public int itemsFound;
        /// <summary>True marks a good item; one entry per window opening, in order.</summary>
        public List<bool> itemsOrder = new();
        /// <summary>The level time: the length of the whole sequence of windows.</summary>
        public float time;
        /// <summary>The pause before each window opens, seconds.</summary>
        public float timeModifier;

        public Scenario_WhackAMole(Scenario s)
        {
            itemsToClick = s.amount_A;
            // A level never offers fewer moles than it needs.
            goodItems = Math.Max(s.amount_B, s.amount_A);
            badItems = s.amount_C;
            timePerItems = s.speed;
            itemsFound = 0;
            for (int i = 0; i < goodItems; i++) itemsOrder.Add(true);
            for (int i = 0; i < badItems; i++) itemsOrder.Add(false);
            Utilities.Shuffle(itemsOrder);
            time = 1.5f * s.speed * (goodItems + badItems);
            timeModifier = 0.5f * s.speed;
        }
    }

    public Scenario_WhackAMole? whackScenario;
    public List<GameObject> windows = new();
    public Inventory? inventory;
    /// <summary>Template of one inventory slot, with the state "On".</summary>
    public GameObject? overviewItem;
    public Animator? speaker;
    public AudioClip? clip_goodItem;
    public AudioClip? clip_badItem;
    /// <summary>Indexes into <see cref="Scenario_WhackAMole.itemsOrder"/> of the moles already counted.</summary>
    public List<int> collectedItems = new();

    /// <summary>The window open now (null between two openings), its item's index and whether it is a mole.</summary>
    public GameObject? openWindow;
    public int openItemID = -1;
    public bool openItemGood;

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator<Wait> StartGame()
    {
        LoseWhenTimeEnds();
        GameController.gameActive = false;
        bool built = Build();
        yield return Wait.Seconds(BuildPause);
        speaker?.Play(SpeakerEnterState);
        yield return Wait.Seconds(EnterPause);
        PlaySpeech_Intro();
        yield return Wait.Seconds(IntroPause);
        if (!built) yield break; // nothing was built: no level to play
        GameController.gameActive = true;
        StartTimer(whackScenario!.time);
        StartRoutine(OpenWindows());
    }

    bool Build()
    {
        if (LevelToBuild("Whack-a-mole", WhackAMoleGame.CheckScenario) is not { } s) return false;
        if (windows.Count == 0) { Log.Error("Whack-a-mole scene has no windows"); return false; }
        whackScenario = new Scenario_WhackAMole(s);
        if (inventory != null && overviewItem != null) inventory.Initialize(overviewItem, s.amount_A);
        return true;
    }

    /// <summary>Opens one window per item of the sequence: a pause, the window open, then closed again.</summary>
    public IEnumerator<Wait> OpenWindows()
    {
        var ws = whackScenario;
        if (currentScenario == null || ws == null) yield break;
        for (int i = 0; i < ws.itemsOrder.Count; i++)
        {
            bool good = ws.itemsOrder[i];
            yield return Wait.Seconds(ws.timeModifier);

            var window = windows[Utilities.rng.Next(windows.Count)];
            window.GetBehaviour<Animator>()?.Play(OpenState);
            string figureName = good ? GoodFigure : "Mole" + Utilities.rng.Next(2, 5);
            var clickable = window.GetBehaviour<ClickableSprite>();
            int itemID = i;
            clickable?.RegisterOnClick(() => ClickPicture(good, itemID, window));
            var figure = window.Find(figureName);
            if (figure == null) Log.Error($"Whack-a-mole window '{window.Name}' has no figure '{figureName}'");
            else
            {
                figure.SetActive(true);
                if (figure.GetBehaviour<Animator>() is { } anim)
                {
                    anim.Speed = 1f / ws.timeModifier;
                    anim.Restart(FigurePopState);
                }
            }
            (openWindow, openItemID, openItemGood) = (window, itemID, good);

            yield return Wait.Seconds(ws.timePerItems);

            window.GetBehaviour<Animator>()?.Play(ClosedState);
            clickable?.ClearOnClickCallbacks();
            figure?.SetActive(false);
            (openWindow, openItemID) = (null, -1);
        }
    }

    /// <summary>A tap on an open window: <paramref name="answer"/> is true for a mole, <paramref name="itemID"/> its index in the sequence.</summary>
    public void ClickPicture(bool answer, int itemID, GameObject window)
    {
        if (!GameController.gameActive || whackScenario == null) return;
        if (answer)
        {
            if (collectedItems.Contains(itemID)) return; // one mole counts once
            inventory?.FindItem();
            whackScenario.itemsFound++;
            collectedItems.Add(itemID);
            SoundController.Play_SFX(clip_goodItem);
            JuiceMaker.instance?.PlayEffect_Burst(StarBurst, window.Position, 2f, 0f);
            if (whackScenario.itemsFound >= whackScenario.itemsToClick)
            {
                EventsHandler.Invoke_LevelWon();
                GameController.gameActive = false;
            }
        }
        else
        {
            SoundController.Play_SFX(clip_badItem);
            EventsHandler.Invoke_LevelFailed();
            GameController.gameActive = false;
        }
    }

    /// <summary>The open window when it shows a mole not counted yet (to win) or another animal (to lose).</summary>
    public override IEnumerable<GameObject> AutoplayTargets(bool win)
    {
        if (openWindow == null) yield break;
        if (win ? openItemGood && !collectedItems.Contains(openItemID) : !openItemGood) yield return openWindow;
    }
}

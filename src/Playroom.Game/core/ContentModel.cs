using Playroom.Engine;
using Playroom.Game.Motion.Counting;

namespace Playroom.Game.Core;

/// <summary>The mini-game kinds. The names are contracts: scene "MG_" + name, level keys, usage events.</summary>
public enum MiniGame
{
    Difference = 0, DoodleJump = 1, Skateboard = 2, Couples = 3, Picture = 4, Dropping = 5, Plane = 6,
    Basketball = 7, HiddenObject = 8, BalloonMaze = 9, WhackAMole = 10, Painting = 11, Phone = 12,
    Counting = 13,
    Stacking = 14, TimeTap = 15,
}

/// <summary>One level of one mini-game, authored as data. Each mini-game reads the fields it needs.</summary>
public sealed class Scenario
{
    public MiniGame miniGame;
    public int id;
    public float time;
    public GameObject? createOnStart;
    public List<GameObject> candidates = new();
    public int amount_A;
    public int amount_B;
    public int amount_C;
    public float speed;
    public string text = "";
    public float pos_X, pos_Y;
    public GameObject? bg;
    public float minAngle, maxAngle;
    /// <summary>The walk plan of a counting level: which figures walk, how many, how fast and when.</summary>
    public List<Counting.Group> groups = new();

    /// <summary>A mini-game's own record of the level, for levels that hold more than the fields above (see <see cref="ScenarioRules.RegisterReader"/>).</summary>
    public object? data;

    /// <summary>The data file this level was read from, for error lines.</summary>
    public string source = "";

    /// <summary>The level's key, e.g. "Difference_3".</summary>
    public string GetName() => $"{miniGame}_{id}";

    public override string ToString() => GetName();
}

/// <summary>A campaign area: an ordered list of levels, or (spread) levels offered one by one.</summary>
public sealed class SO_Area
{
    public string areaName = "";
    public bool isSpreaded;
    public List<Scenario> scenarios = new();
    public Sprite? bgImage;
}

/// <summary>The state of one run: a campaign of an area (three hearts) or a single level (one heart).</summary>
public sealed class GameRun
{
    public int totalLevels;
    public int currentLevel;
    public int hearts;
    public bool receivedExtra;
    public bool singleUse;
    public SO_Area? area;
    public Scenario? currentScenario;
    public List<bool> levelsOutcome = new();
    /// <summary>Taken up again from its record at a new start: the progress screen goes straight on to its level.</summary>
    public bool resumed;

    public GameRun(SO_Area area)
    {
        if (area.scenarios.Count == 0) throw new ArgumentException($"area '{area.areaName}' has no levels");
        totalLevels = area.scenarios.Count;
        hearts = 3;
        this.area = area;
        currentScenario = area.scenarios[0];
    }

    public GameRun(Scenario scen)
    {
        totalLevels = 1;
        hearts = 1;
        singleUse = true;
        currentScenario = scen;
    }

    /// <summary>The scene of the level to play next, or "Lobby" when nothing is left.</summary>
    public string GetNextMiniGame()
    {
        if (singleUse && currentScenario != null) return "MG_" + currentScenario.miniGame;
        if (area == null || currentLevel >= area.scenarios.Count) return "Lobby";
        currentScenario = area.scenarios[currentLevel];
        return "MG_" + currentScenario.miniGame;
    }
}

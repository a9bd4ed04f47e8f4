using Playroom.Engine;

namespace Playroom.Game;

/// <summary>Keeps the player and usage records and writes each change at once. (Outline; storage to come.)</summary>
public sealed class PlayerManager : Behaviour
{
    public static PlayerManager? instance;
    public PlayerData playerData = new();
    public GameData gameData = new();

    public Language Language => playerData.language;

    public void LoadPlayerData() { }
    public void LoadGameData() { }
    public void SavePlayerData() { }
    public void SaveGameData() { }
    public void MarkLevelAsClear(string levelName) { playerData.ClearLevel(levelName); SavePlayerData(); }
    public bool IsAreaClear(string areaName) => playerData.IsLevelClear(areaName);
    public void ChangeLanguage(Language lang) { playerData.language = lang; SavePlayerData(); }
    public void AddFlag(string flag) { gameData.AddFlag(flag); SaveGameData(); }
    public bool IsFlagged(string flag) => gameData.IsFlagged(flag);
    public void IncrementRewardedAdViews() { gameData.IncrementRewardedViews(); SaveGameData(); }
    public void IncrementTimesClosedRateUs() { gameData.timesClosedRateUs += 1; SaveGameData(); }
}

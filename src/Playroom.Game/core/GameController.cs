using Playroom.Engine;

namespace Playroom.Game;

/// <summary>Creates runs, starts their levels and counts outcomes. (Outline.)</summary>
public sealed class GameController : Behaviour
{
    public static GameController? instance;
    public static GameRun? currentGame;
    public static bool gameActive;

    public sealed class GameSpeech
    {
        public Language language;
        public List<LocalSpeech> localSpeeches = new();

        public sealed class LocalSpeech
        {
            public MiniGame miniGame;
            public SO_SpeechAudio? speech;
        }
    }

    public sealed class ProgressSpeech
    {
        public Language language;
        public SO_SpeechAudio? speech;
    }

    public List<GameSpeech> gameSpeeches = new();
    public List<ProgressSpeech> progressSpeeches = new();
    public List<GameSpeech> defaultSpeeches = new();

    public void StartNewArea(SO_Area area) { }
    public void StartNewScenario_SingleUse(Scenario scenario) { }
    public void GoToLevel() { }
    public void OnLevelWon() { }
    public void OnLevelFailed() { }
    public SO_SpeechAudio? GetSpeechAudio() => null;
    public SO_SpeechAudio? GetProgressSpeech() => null;
    public void PromptRateUs() { }
}

using Playroom.Engine;
using Playroom.Game.AdsAnalytics;
using Playroom.Game.Framework;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Core;

/// <summary>
/// The game's shared state lives in static fields on purpose (the hubs, the singletons' <c>instance</c>, the sound
/// switches, the current run). This puts all of it back to what a fresh process starts with, in one place, so a
/// test, or a second game in the same process, starts clean. A new static field must be reset here; a test
/// checks every static field of the game is.
/// </summary>
public static class ProcessState
{
    public static void Reset()
    {
        Log.Reset();
        EventsHandler.Reset();
        GameEvents.Reset();
        GameController.instance = null;
        GameController.currentGame = null;
        GameController.gameActive = false;
        PlayerManager.instance = null;
        PlayerManager.Store = null;
        PlayerManager.FirstLanguage = Language.Arabic;
        ParentalGate.Reset();
        GameSetup.ResetQuit();
        NavigationController.instance = null;
        NavigationController.inProcess = false;
        NavigationController.requests = 0;
        LevelsMenu.currentArea = null;
        AreaButton.lastChosen = null;
        SlideHandler.rememberedOffset = null;
        SoundButton.instance = null;
        Popup_ParentsConsent.ticked = false;
        LocalizedText.ForgetTemplate();
        PresentationServices.ResetStatics();
        AdsAndAnalytics.ResetStatics();
        GameSetup.DecidedLevels.Clear();
        Templates.Reset();
        MiniGames.Reset();
        ScenarioRules.Reset();
        ContentCatalog.Reset();
        GameInfo.Reset();
    }
}

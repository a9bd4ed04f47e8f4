using Playroom.Engine;

namespace Playroom.Game;

/// <summary>Makes the presentation services (sound, texts, effects) on the game's long-lived services object.</summary>
public static class PresentationServices
{
    /// <summary>Adds the sound controller, text table and effects player to <paramref name="services"/> (a persistent object).</summary>
    public static void AddTo(GameObject services, Assets assets) { }

    /// <summary>Forgets the static state of these services (tests).</summary>
    public static void ResetStatics()
    {
        SoundController.instance = null;
        SoundController.sound_on = SoundController.speech_on = true;
        SO_SpeechAudio.lastRandom_i = 0;
        Common.Controllers.TextController.instance = null;
        JuiceMaker.instance = null;
    }
}

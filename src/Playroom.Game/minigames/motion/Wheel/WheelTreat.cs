using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Services;
using Playroom.Game.UI;

namespace Playroom.Game.Motion.Wheel;

/// <summary>
/// A visit to the wheel: its tune and the intro line ("press the wheel"); a spin; on landing a chime, the chosen
/// area's picture on the card, the line that names it, and the play button, which starts that area's campaign. The
/// wheel may be spun again; the back button leads to the lobby.
/// </summary>
public sealed class WheelTreat : Behaviour, IAutoplayScreen
{
    public const float IntroDelay = 0.6f, ResultDelay = 0.5f;
    /// <summary>The built-in player looks at the result this long before it presses play, seconds.</summary>
    public const float AutoplayLook = 2f;

    public WheelOfFortune? wheel;
    public List<SO_Area> areas = new();
    public Animator? card;
    public SpriteRenderer? cardPicture;
    public UIButton? playButton;
    /// <summary>The shared speaker button: here it says the wheel's line again.</summary>
    public UIButton? speakerButton;
    public AudioClip? clip_Spin, clip_Land;
    public SO_SpeechAudio? speech;

    /// <summary>The area the wheel chose last, or null before the first spin ends.</summary>
    public SO_Area? chosen;
    double landedAt;

    protected override void Start()
    {
        var language = PlayerManager.instance?.Language ?? Language.Arabic;
        speech = SpeechSetLoader.Load(Runtime.Assets, $"{WheelGame.SpeechFolder}{SpeechSetLoader.Code(language)}.json");
        if (speech != null) SoundController.instance?.PlayMusic(speech.music);
        if (areas.Count == 0) Log.Error("The wheel has no campaign areas to choose from");
        if (wheel != null)
        {
            wheel.sectors = Math.Max(1, areas.Count);
            wheel.cb_Landed += OnLanded;
        }
        playButton?.RegisterEvent(Play);
        speakerButton?.RegisterEvent(SayAgain);
        StartRoutine(Intro());
    }

    IEnumerator<Wait> Intro()
    {
        yield return Wait.Seconds(IntroDelay);
        introLine = speech?.GetClip_Start();
        SoundController.instance?.PlaySpeech(introLine);
    }

    AudioClip? introLine, resultLine;

    /// <summary>The speaker button: the chosen area's line once there is one, else the intro.</summary>
    void SayAgain()
    {
        if (MiniGamesManager.IsSpeaking) return;
        SoundController.instance?.PlaySpeech(resultLine ?? introLine);
    }

    protected override void Update()
    {
        // The spin sound starts with the press that set the wheel going.
        if (wheel is { isSpinning: true } && !spinHeard) { SoundController.Play_SFX(clip_Spin); spinHeard = true; }
    }

    bool spinHeard;

    void OnLanded(int sector)
    {
        spinHeard = false;
        if (sector < 0 || sector >= areas.Count) return;
        chosen = areas[sector];
        landedAt = Time.UnscaledTime;
        SoundController.Play_SFX(clip_Land);
        if (cardPicture != null) cardPicture.Sprite = chosen.bgImage;
        card?.Restart(WheelScene.ShowState);
        if (JuiceMaker.instance is { } juice && card != null) juice.PlayEffect_Burst("starBurst", card.GameObject.Position, 1.4f, 0.2f);
        playButton?.GameObject.SetActive(true);
        StartRoutine(SayResult(chosen.areaName));
    }

    IEnumerator<Wait> SayResult(string areaName)
    {
        yield return Wait.Seconds(ResultDelay);
        var language = PlayerManager.instance?.Language ?? Language.Arabic;
        var path = WheelGame.ResultLine(areaName, language);
        if (Runtime.Assets.Exists(path)) SoundController.instance?.PlaySpeech(resultLine = Runtime.Assets.Clip(path));
        else Log.Error($"The wheel has no spoken line '{path}'");
    }

    /// <summary>Starts the campaign of the area the wheel chose.</summary>
    public void Play()
    {
        if (chosen == null || wheel is { isSpinning: true }) return;
        GameController.instance?.StartNewArea(chosen);
        GameController.gameActive = false;
    }

    protected override void OnDestroy()
    {
        if (wheel != null) wheel.cb_Landed -= OnLanded;
    }

    /// <summary>Spins the wheel (a press on it), looks at what it chose, then presses play.</summary>
    public GameObject? NextAutoplayTarget(bool win, Random rng)
    {
        if (wheel == null || wheel.isSpinning || areas.Count == 0) return null;
        if (chosen == null) return wheel.GameObject;
        if (Time.UnscaledTime - landedAt < AutoplayLook) return null;
        return playButton?.GameObject;
    }
}

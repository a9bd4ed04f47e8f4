using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Framework;
using Playroom.Game.Puzzle.Difference;
using Playroom.Game.Services;

namespace Playroom.Game.Tests.MiniGameTests;

/// <summary>The speaker's repeat and the idle nudge, on the Difference game (any mini-game scene has them).</summary>
public sealed class SpokenHelpTests : MiniGameTestBase
{
    const float Introduction = Difference.BuildPause + Difference.EnterPause + Difference.IntroPause;
    static readonly AudioClip Instruction = AudioClip.Synthetic("intro", 2f);

    Difference game = null!;
    SpokenHelp help = null!;

    public SpokenHelpTests()
    {
        DifferenceGame.Register();
        host.Runtime.Scenes.Register(DifferenceGame.SceneName, MiniGames.Find(MiniGame.Difference)!.BuildScene);
        GameController.currentGame = new GameRun(new Scenario
        {
            miniGame = MiniGame.Difference, id = 3, time = 60, amount_A = 3, text = DifferenceGame.PartTag,
            candidates = { Templates.Get(DifferenceGame.TemplateName("cat")) },
        });
        host.Runtime.Scenes.LoadScene(DifferenceGame.SceneName);
        game = host.Runtime.FindObjectOfType<Difference>()!;
        help = host.Runtime.FindObjectOfType<SpokenHelp>()!;
        Assert.True(host.RunUntil(() => GameController.gameActive, Introduction + 1));
        game.instructionClip = Instruction;
    }

    static bool Speaking => SoundController.instance!.speechChannel is { IsPlaying: true, Clip: var c } && c == Instruction;
    GameObject Hand => help.hand!;

    [Fact]
    public void Tapping_the_speaker_repeats_the_instruction_but_not_over_itself_nor_after_the_outcome()
    {
        Click(help.speakerButton!);
        host.Step();
        Assert.True(Speaking);
        float left = 2f - SoundController.instance!.speechChannel!.Time;
        Click(help.speakerButton!);   // while it speaks: not started over
        host.Step();
        Assert.True(SoundController.instance.speechChannel.Time > 0.05f);

        host.Run(left + 0.1f);
        Assert.False(Speaking);
        // The speaker character does the same.
        host.TapWorld(host.Runtime.FindObjectOfType<SpeakerTap>()!.GameObject);
        host.Step();
        Assert.True(Speaking);

        host.Run(2.1f);
        game.LoseGame();
        Click(help.speakerButton!);
        host.Step();
        Assert.False(Speaking);
    }

    [Fact]
    public void After_six_quiet_seconds_the_instruction_comes_once_with_a_hand_on_the_right_copy()
    {
        host.Run(SpokenHelp.IdleSeconds - 0.3f);
        Assert.False(Speaking);
        Assert.False(Hand.ActiveSelf);
        host.Run(0.5f);
        Assert.True(Speaking);
        Assert.True(Hand.ActiveSelf);
        // The hand is just above the right copy's middle, its fingertip pointing down at it.
        var target = MiniGameSceneKit.ScreenPointOf(game.correctOption!.GameObject);
        var handAt = Hand.GetBehaviour<Playroom.Engine.UI.UIRect>()!.ScreenCenter;
        Assert.InRange(target.X - handAt.X, -2, 2);
        Assert.InRange(target.Y - handAt.Y, 90, 150);

        // Once: a long quiet spell afterwards brings no second nudge.
        host.Run(SpokenHelp.HandSeconds + 0.2f);
        Assert.False(Hand.ActiveSelf);
        host.Run(3 * SpokenHelp.IdleSeconds);
        Assert.False(Speaking);
        Assert.False(Hand.ActiveSelf);

        // A touch starts the quiet time again (it lands on the sky, where nothing is).
        host.Tap(new System.Numerics.Vector2(640, 140));
        host.Run(SpokenHelp.IdleSeconds + 0.2f);
        Assert.True(Speaking);
    }

    [Fact]
    public void No_nudge_counts_while_a_line_plays_nor_after_the_outcome()
    {
        // A long line: the quiet time waits for it to end.
        SoundController.instance!.PlaySpeech(AudioClip.Synthetic("story", 10f));
        host.Run(SpokenHelp.IdleSeconds + 1);
        Assert.False(help.Nudged);
        Assert.Equal(0, help.IdleTime);
        host.Run(3f);   // the line ends; quiet from here
        host.Run(SpokenHelp.IdleSeconds - 0.5f);
        Assert.False(help.Nudged);
        host.Run(1f);
        Assert.True(help.Nudged);

        // After the outcome: the hand goes, and no quiet spell brings a nudge.
        host.Tap(new System.Numerics.Vector2(640, 140));
        host.Step();
        game.LoseGame();
        host.Run(SpokenHelp.IdleSeconds + 1);
        Assert.False(help.Nudged);
        Assert.False(Hand.ActiveSelf);
    }
}

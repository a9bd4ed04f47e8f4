using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Engine.Physics2D;
using Playroom.Engine.Routines;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.BalloonMaze;

/// <summary>
/// The balloon's sensor. While play is live, entering a wall (tag "Lose") pops the balloon and fails the level;
/// entering the exit (tag "Finish") fades the balloon's pictures, lets the speaker play "FadeToImage" and wins.
/// Either one clears <see cref="GameController.gameActive"/>, so a level is decided once and later contacts do nothing.
/// </summary>
public sealed class BalloonObject : Behaviour
{
    public const string PopState = "Pop";
    public const string SpeakerWinState = "FadeToImage";
    /// <summary>Seconds the pictures take to fade away on a win.</summary>
    public const float FadeSeconds = 0.5f;

    public Animator? popAnim;
    public AudioClip? popSound;
    /// <summary>The pictures that fade away on a win; may be empty.</summary>
    public SpriteRenderer[] fadeOutSR = Array.Empty<SpriteRenderer>();
    /// <summary>The speaker character's state machine; may be empty.</summary>
    public Animator? speakerAnim;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!GameController.gameActive) return;
        switch (other.GameObject.Tag)
        {
            case BalloonMazeGame.LoseTag:
                SoundController.Play_SFX(popSound);
                popAnim?.Play(PopState);
                if (GameObject.GetBehaviourInParent<Rigidbody2D>() is { } rb) rb.GravityScale = 0;
                EventsHandler.Invoke_LevelFailed();
                GameController.gameActive = false;
                break;
            case BalloonMazeGame.FinishTag:
                StartRoutine(FadeOutSRs());
                speakerAnim?.Play(SpeakerWinState);
                EventsHandler.Invoke_LevelWon();
                GameController.gameActive = false;
                break;
        }
    }

    /// <summary>Resets the pictures to white and fades them from opaque to invisible in <see cref="FadeSeconds"/>.</summary>
    public IEnumerator<Wait> FadeOutSRs()
    {
        if (fadeOutSR.Length == 0) yield break;
        float alpha = 1;
        while (alpha > 0)
        {
            alpha = MathF.Max(0, alpha - Time.DeltaTime / FadeSeconds);
            foreach (var sr in fadeOutSR)
                if (sr != null) sr.Color = new Color(1, 1, 1, alpha);
            yield return Wait.NextFrame;
        }
    }
}

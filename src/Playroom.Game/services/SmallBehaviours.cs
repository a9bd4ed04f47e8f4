using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Storage;
using Playroom.Engine.UI;
using Playroom.Game.Framework;

namespace Playroom.Game.Services;

/// <summary>Plays a state when the object starts, at a random or a fixed point of it, so many copies run out of step.</summary>
public sealed class ActivateAnimation : Behaviour
{
    public string animationToPlay = "";
    public bool randomTimeAnimation;
    /// <summary>Normalised time 0..1 to start at when <see cref="randomTimeAnimation"/> is unset.</summary>
    public float animationOffset;
    public float speed = 1f;

    protected override void Start()
    {
        var anim = GetBehaviour<Animator>();
        if (anim == null) return;
        float at = randomTimeAnimation ? (float)Utilities.rng.NextDouble() : animationOffset;
        anim.Play(animationToPlay, 0, at);
        anim.Speed = speed;
    }
}

/// <summary>Switches the object's animation state machine to a state when the object starts.</summary>
public sealed class AnimationHandler : Behaviour
{
    public string animation_OnStart = "";
    public Animator? anim;

    protected override void Start()
    {
        anim = GetBehaviour<Animator>();
        anim?.Play(animation_OnStart);
    }
}

/// <summary>A tappable light: each completed tap switches between the states "Off" and "On", starting with "Off".</summary>
public sealed class LightObject : Behaviour
{
    public string animationPlaying = "On";

    protected override void OnMouseUpAsButton()
    {
        animationPlaying = animationPlaying == "On" ? "Off" : "On";
        GetBehaviour<Animator>()?.Play(animationPlaying);
    }
}

/// <summary>Shows the app's version on its label as "v" followed by the version.</summary>
public sealed class PrintVersion : Behaviour
{
    /// <summary>The version shown; the application's own unless a caller sets another.</summary>
    public static Func<string> version = () => AppInfo.Version;

    protected override void Start()
    {
        if (GetBehaviour<Label>() is { } label) label.Text = string.Format("v{0}", version());
    }
}

/// <summary>Holds the houses of a background, for the scenes that reach them.</summary>
public sealed class BackgroundHandler : Behaviour
{
    public List<GameObject> houses = new();
}

/// <summary>Opens the privacy policy in the browser; scenes bind <see cref="OpenPrivacyPolicy"/> to a button.</summary>
public sealed class GoToPrivacyPolicy : Behaviour
{
    public void OpenPrivacyPolicy() => WebLink.Open(Pilu.Environment.URL_PrivacyPolicy);
}

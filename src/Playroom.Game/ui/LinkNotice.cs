using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using static Playroom.Game.UI.MenuKit;

namespace Playroom.Game.UI;

/// <summary>
/// Tells the grown-up, on screen and in the player's language, that a web link could not be opened on this computer
/// (no program to open it with), and shows the address to type into a browser. It lies over the menus and the
/// parents' page, under the gate, and goes with its button.
/// </summary>
public sealed class LinkNotice : Behaviour, IAutoplayScreen
{
    public const int SortingOrder = ParentalGate.SortingOrder - 50;

    public Label? message, address;
    public Button? ok;

    /// <summary>Shows the notice for <paramref name="link"/>, in place of one already shown.</summary>
    public static LinkNotice Show(string link)
    {
        if (Runtime.Current is { } rt)
            foreach (var old in rt.FindObjectsOfType<LinkNotice>()) GameObject.Destroy(old.GameObject);
        var (root, panel) = Panel("LinkNotice", new Vector2(960, 420));
        var notice = root.AddBehaviour<LinkNotice>();
        notice.message = ParentalGate.TextBox(panel, "Message", new Vector2(0, -95), new Vector2(860, 150), ParentTexts.Get("link_failed"), 32);
        // The address is read left to right in every language.
        notice.address = ParentalGate.TextBox(panel, "Address", new Vector2(0, 25), new Vector2(880, 60), link, 28);
        notice.address.RightToLeft = false;
        notice.ok = OkButton(root, panel, new Vector2(0, 135));
        return notice;
    }

    /// <summary>A grown-ups' notice: a panel over a dimmed screen that takes every tap, under the gate.</summary>
    internal static (GameObject Root, GameObject Panel) Panel(string name, Vector2 size)
    {
        var root = new GameObject(name);
        root.AddBehaviour<Canvas>(c => c.SortingOrder = SortingOrder);
        var blocker = Stretch(root, "Blocker");
        blocker.AddBehaviour<Image>(i => { i.Color = Dim; i.RaycastTarget = true; });
        var panel = Rect(blocker, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        panel.AddBehaviour<Image>(i => { i.Color = Cream; i.Rounded = true; i.RaycastTarget = true; });
        return (root, panel);
    }

    /// <summary>The notice's OK button, which takes the notice away.</summary>
    internal static Button OkButton(GameObject root, GameObject panel, Vector2 position)
    {
        var ok = ParentalGate.TextButton(panel, "Button_OK", position, new Vector2(260, 84), ParentTexts.Get("link_ok"), 32, new Color(0.55f, 0.85f, 0.45f));
        ok.Clicked += () => TapShield.Close(root, SortingOrder);
        return ok;
    }

    public GameObject? NextAutoplayTarget(bool win, Random rng) => ok?.GameObject;

    /// <summary>How long after a link was handed to the system a report that it could not be opened is still shown, seconds.</summary>
    public const float WatchSeconds = 20f;

    /// <summary>Shows the notice should the system report, within <see cref="WatchSeconds"/>, that it could not open the link after all.</summary>
    public static void WatchFor(string link)
    {
        var watch = new GameObject("LinkWatch").AddBehaviour<LinkWatch>();
        watch.link = link;
        GameObject.DontDestroyOnLoad(watch.GameObject);
    }

    sealed class LinkWatch : Behaviour
    {
        public string link = "";
        float left = WatchSeconds;

        protected override void Update()
        {
            left -= Time.UnscaledDeltaTime;
            if (Playroom.Engine.Storage.WebLink.TakeLateFailure(link)) Show(link);
            else if (left > 0) return;
            GameObject.Destroy(GameObject);
        }
    }
}

/// <summary>
/// An invisible cover that takes every tap for a moment after a grown-ups' panel closed at once (a notice's OK, the
/// gate's cancel, the parents' page's close), so the rest of a quick double or triple tap does not press what lay
/// beneath: the start screen's play button under a notice's OK, the sound switch under the parents' page's close.
/// Popups need none: they keep taking taps while their closing animation plays.
/// </summary>
public sealed class TapShield : Behaviour
{
    /// <summary>Longer than the gap between the taps of a quick double tap, real time.</summary>
    public const float Seconds = 0.4f;

    float left = Seconds;

    /// <summary>Destroys <paramref name="panel"/> and lays the cover where it was, at its sorting order.</summary>
    public static void Close(GameObject panel, int sortingOrder)
    {
        if (panel.IsDestroyed) return;
        GameObject.Destroy(panel);
        Cover(sortingOrder);
    }

    /// <summary>Lays the cover over everything below <paramref name="sortingOrder"/>.</summary>
    public static void Cover(int sortingOrder)
    {
        var root = new GameObject("TapShield");
        root.AddBehaviour<Canvas>(c => c.SortingOrder = sortingOrder);
        Stretch(root, "Cover").AddBehaviour<Image>(i => { i.Color = Color.Clear; i.RaycastTarget = true; });
        root.AddBehaviour<TapShield>();
    }

    protected override void Update()
    {
        left -= Time.UnscaledDeltaTime;
        if (left <= 0) GameObject.Destroy(GameObject);
    }
}

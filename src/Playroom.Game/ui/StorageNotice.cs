using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.Core;

namespace Playroom.Game.UI;

/// <summary>
/// Tells the grown-up, on the start screen and in the player's language, that the child's progress is not safe on
/// this computer: it cannot be saved (a full disk, a folder that can only be read), a saved file cannot be read, or
/// a damaged file was put aside. It shows the folder or file concerned, left to right, and goes with its button.
/// Each kind of trouble is shown once a session; the parents' page tells the current one (<see cref="StatusLine"/>).
/// </summary>
public sealed class StorageNotice : Behaviour, IAutoplayScreen
{
    public Label? message, where;
    public Button? ok;

    public GameObject? NextAutoplayTarget(bool win, Random rng) => ok?.GameObject;

    /// <summary>Shows the notice for <paramref name="trouble"/> now, over whatever is open.</summary>
    public static StorageNotice Show(StorageTrouble trouble, PlayerManager pm)
    {
        if (Runtime.Current is { } rt)
            foreach (var old in rt.FindObjectsOfType<StorageNotice>()) GameObject.Destroy(old.GameObject);
        var (root, panel) = LinkNotice.Panel("StorageNotice", new Vector2(1040, 500));
        var notice = root.AddBehaviour<StorageNotice>();
        notice.message = ParentalGate.TextBox(panel, "Message", new Vector2(0, -110), new Vector2(960, 220), Message(trouble, pm), 30);
        // A path is read left to right in every language.
        var path = trouble == StorageTrouble.Damaged ? pm.Damaged : pm.DataDirectory;
        notice.where = ParentalGate.TextBox(panel, "Where", new Vector2(0, 35), new Vector2(980, 70), path ?? "", 24);
        notice.where.RightToLeft = false;
        notice.ok = LinkNotice.OkButton(root, panel, new Vector2(0, 170));
        return notice;
    }

    static string Message(StorageTrouble trouble, PlayerManager pm) => trouble switch
    {
        StorageTrouble.CannotSave => string.Format(ParentTexts.Get("storage_cannot_save"), Reason(pm.LastSaveFailure)),
        StorageTrouble.CannotRead => ParentTexts.Get("storage_cannot_read"),
        _ => ParentTexts.Get("storage_damaged"),
    };

    static string Reason(SaveFailure failure) => ParentTexts.Get(failure switch
    {
        SaveFailure.DiskFull => "storage_full",
        SaveFailure.ReadOnly => "storage_read_only",
        SaveFailure.NoPermission => "storage_no_permission",
        _ => "storage_other",
    });

    /// <summary>The parents' page's one line on the records, or null while they are saved as they should be.</summary>
    public static string? StatusLine(PlayerManager? pm) => pm?.Trouble switch
    {
        StorageTrouble.CannotSave => string.Format(ParentTexts.Get("storage_status_save"), Reason(pm.LastSaveFailure)),
        StorageTrouble.CannotRead => ParentTexts.Get("storage_status_read"),
        _ => null,
    };

    /// <summary>
    /// Lives on the services object: shows the notice on the start screen, where a grown-up starts the game, once for
    /// each kind of trouble the session meets. A child at play is not interrupted; a trouble met then is shown the
    /// next time the start screen opens, and on the parents' page meanwhile.
    /// </summary>
    public sealed class Watch : Behaviour
    {
        readonly HashSet<StorageTrouble> shown = new();

        protected override void Update()
        {
            if (PlayerManager.instance is not { } pm) return;
            var trouble = pm.Trouble;
            if (trouble == StorageTrouble.None || shown.Contains(trouble)) return;
            if (Runtime.Scenes.ActiveSceneName != GameSetup.StartScene || NavigationController.inProcess || ParentalGate.IsOpen) return;
            shown.Add(trouble);
            Show(trouble, pm);
        }
    }
}

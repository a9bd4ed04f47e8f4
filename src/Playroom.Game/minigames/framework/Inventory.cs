using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;

namespace Playroom.Game.Framework;

/// <summary>
/// The strip of slots that collects the found objects. <see cref="Initialize"/> makes one slot per hidden object,
/// one unit apart and centred on the strip, and shows the strip; <see cref="FindItem"/> lights the next slot.
/// The strip stays hidden from creation until <see cref="Initialize"/>.
/// </summary>
public sealed class Inventory : Behaviour
{
    public const string OnState = "On";
    public const float StripHeight = 1.5f;

    /// <summary>The strip's background, drawn with an adjustable size; its children are the slots.</summary>
    public SpriteRenderer? overviewBg;
    public int itemCount;
    public GameObject? item;
    /// <summary>Slots lit so far; the index of the next slot.</summary>
    public int itemsFound;

    /// <summary>The strip of a scene: its picture (<paramref name="stripArt"/>, stretched to the slots) at <paramref name="at"/>.</summary>
    public static Inventory Build(string stripArt, Vector2 at)
    {
        var strip = MiniGameSceneKit.Sprite(null, "InventoryStrip", stripArt, new Vector2(1, StripHeight), at, 1, "Foreground").GetBehaviour<SpriteRenderer>()!;
        return new GameObject("Inventory").AddBehaviour<Inventory>(i => i.overviewBg = strip);
    }

    protected override void Awake() => overviewBg?.GameObject.SetActive(false);

    public void Initialize(GameObject item, int amount)
    {
        itemCount = amount;
        this.item = item;
        itemsFound = 0;
        if (overviewBg == null) { Log.Error("Inventory has no strip (overviewBg)"); return; }
        var strip = overviewBg.GameObject;
        overviewBg.Size = new Vector2(amount + 0.5f, StripHeight);
        for (int i = 0; i < amount; i++)
        {
            var slot = GameObject.Instantiate(item, strip);
            slot.Name = $"Slot_{i + 1}";
            slot.LocalPosition = new Vector3(i - (amount - 1) * 0.5f, 0, 0);
        }
        strip.SetActive(true);
    }

    /// <summary>Lights the next slot; once every slot is lit it does nothing.</summary>
    public void FindItem()
    {
        if (NextSlot() is not { } slot) return;
        slot.GetBehaviour<Animator>()?.Play(OnState);
        itemsFound++;
    }

    /// <summary>The world position of the next slot to light (the last slot's once all are lit).</summary>
    public Vector3 GetNextItemPosition()
    {
        if (overviewBg == null || overviewBg.GameObject.ChildCount == 0) return GameObject.Position;
        var slots = overviewBg.GameObject;
        return slots.GetChild(Math.Min(itemsFound, slots.ChildCount - 1)).Position;
    }

    /// <summary>Puts <paramref name="picture"/> into the next slot; it shows when that slot lights up and its object lands.</summary>
    public void SetNextItemPicture(Sprite? picture)
    {
        if (picture != null && NextSlot()?.Find("Item")?.GetBehaviour<SpriteRenderer>() is { } r) r.Sprite = picture;
    }

    /// <summary>
    /// Shows what is still to be found: the dark slots from the next one on get the given pictures, in order, as
    /// silhouettes (their "Silhouette" child); dark slots beyond the list show none. Slots without such a child are
    /// left as they are.
    /// </summary>
    public void ShowSilhouettes(IReadOnlyList<Sprite?> stillToFind)
    {
        if (overviewBg == null) return;
        var slots = overviewBg.GameObject;
        for (int i = itemsFound; i < slots.ChildCount; i++)
        {
            if (slots.GetChild(i).Find("Silhouette") is not { } shape) continue;
            var picture = i - itemsFound < stillToFind.Count ? stillToFind[i - itemsFound] : null;
            if (shape.GetBehaviour<SpriteRenderer>() is { } r && picture != null) r.Sprite = picture;
            shape.SetActive(picture != null);
        }
    }

    GameObject? NextSlot()
    {
        if (overviewBg == null) return null;
        var slots = overviewBg.GameObject;
        return itemsFound < slots.ChildCount ? slots.GetChild(itemsFound) : null;
    }
}

using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.Motion.Dropping;

/// <summary>
/// The basket the wanted objects go into. Its child "Fruit" holds the fruit pictures, hidden at start and shown one
/// by one as fruit arrives; the fruit that makes the basket full wins the level.
/// </summary>
public sealed class Basket : Behaviour
{
    public const string FruitChild = "Fruit";

    public int objectsInBasket;
    public int neededObjects;
    public AudioClip? clip_goodItem, clip_fullBasket;

    GameObject? fruit;

    protected override void Awake()
    {
        fruit = GameObject.Find(FruitChild);
        if (fruit != null) foreach (var f in fruit.Children) f.SetActive(false);
    }

    /// <summary>Sets how many make a full basket.</summary>
    public void Initialize(int objectsToCollect) => neededObjects = objectsToCollect;

    /// <summary>One more fruit: shown (with its sound) while pictures last; the one that fills the basket wins.</summary>
    public void AddWatermelon()
    {
        objectsInBasket++;
        if (fruit != null && fruit.ChildCount >= objectsInBasket)
        {
            fruit.GetChild(objectsInBasket - 1).SetActive(true);
            SoundController.Play_SFX(clip_goodItem);
        }
        if (objectsInBasket == neededObjects && GameController.gameActive)
        {
            EventsHandler.Invoke_LevelWon();
            SoundController.Play_SFX(clip_fullBasket);
            GameController.gameActive = false;
        }
    }
}

using System.Numerics;
using Playroom.Engine;
using Playroom.Engine.Animation;
using Playroom.Engine.Drawing;
using Playroom.Game.Core;

namespace Playroom.Game.Puzzle.Phone;

/// <summary>
/// The number strip above the phone: shows the number to dial, checks each dialled digit in order and raises the
/// outcome. The first wrong digit fails the level; the last right one plays "ZoomOut" on the phone and wins it.
/// <para>When created it hides the strip and listens to the scene's <see cref="PhoneManager.cb_DigitDialed"/>;
/// <see cref="Initialize"/> shows the number.</para>
/// </summary>
public sealed class DigitsOverview : Behaviour
{
    public const string ZoomOutState = "ZoomOut";
    public static readonly Color LitColour = new(0.25f, 0.85f, 0.3f);

    /// <summary>One digit: an object with a <see cref="DigitLabel"/>.</summary>
    public GameObject? digitPrefab;
    /// <summary>The strip behind the digits, drawn (n + 0.5) x 1.5 units for n digits.</summary>
    public SpriteRenderer? container;
    public GameObject? digitsContainer;
    public List<int> digits = new();
    public List<GameObject> digitObjects = new();
    public List<int> dialedDigits = new();
    /// <summary>The phone; may be absent.</summary>
    public Animator? phoneAnim;
    bool initialized;

    protected override void Awake()
    {
        container?.GameObject.SetActive(false);
        if (FindObjectOfType<PhoneManager>() is { } manager) manager.cb_DigitDialed += AddDigitToDialingList;
    }

    public void Initialize(int number)
    {
        foreach (var o in digitObjects) GameObject.Destroy(o);
        digitObjects = new();
        dialedDigits = new();
        digits = number.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0').ToList();
        initialized = true;
        if (digitPrefab == null || digitsContainer == null) { Log.Error("DigitsOverview has no digit template or container"); return; }
        for (int i = 0; i < digits.Count; i++)
        {
            var o = GameObject.Instantiate(digitPrefab, digitsContainer);
            o.LocalPosition = new Vector3(i, 0, 0);
            if (o.GetBehaviour<DigitLabel>() is { } label) label.Text = digits[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            digitObjects.Add(o);
        }
        int n = digits.Count;
        digitsContainer.LocalPosition = new Vector3(-(n - 1) * 0.5f, 0, 0);
        if (container != null)
        {
            container.Size = new Vector2(n + 0.5f, 1.5f);
            container.GameObject.SetActive(true);
        }
    }

    public void AddDigitToDialingList(int digit)
    {
        if (digit is < 0 or > 9)
        {
            Log.Error("DigitsOverview :: Trying to dial a number smaller than 0 or bigger than 9");
            return;
        }
        if (!initialized || dialedDigits.Count >= digits.Count) return;
        dialedDigits.Add(digit);
        int k = dialedDigits.Count - 1;
        if (digit != digits[k])
        {
            EventsHandler.Invoke_LevelFailed();
            GameController.gameActive = false;
            return;
        }
        if (k < digitObjects.Count) LightUpNumber(digitObjects[k]);
        if (dialedDigits.Count == digits.Count)
        {
            phoneAnim?.Play(ZoomOutState);
            EventsHandler.Invoke_LevelWon();
            GameController.gameActive = false;
        }
    }

    /// <summary>The digit's label turns green.</summary>
    public void LightUpNumber(GameObject obj)
    {
        if (obj.GetBehaviour<DigitLabel>() is { } label) label.Color = LitColour;
    }
}

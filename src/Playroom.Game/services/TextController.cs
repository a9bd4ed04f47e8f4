using Playroom.Engine;

namespace Common.Controllers;

/// <summary>The one translation table of the game, English key to Spanish text. (Outline.)</summary>
public sealed class TextController : Behaviour
{
    public static TextController? instance;
    public string GetText(string key) => key;
}

using Playroom.Engine;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Common.Controllers;

/// <summary>
/// The one translation table of the game, from an English text (the key) to its Spanish text. English and Arabic
/// players get the key itself: Arabic labels carry their own text (see <see cref="LocalizedText"/>).
/// </summary>
public sealed class TextController : Behaviour
{
    public static TextController? instance;

    public readonly Dictionary<string, string> localText_spn = new(StringComparer.Ordinal)
    {
        ["Story Levels"] = "Niveles de la historia",
        ["Mini-Games"] = "Mini-juegos",
        ["CONTINUE?"] = "¿Continuar?",
        ["Language:"] = "Idioma:",
        ["Lives"] = "Vidas",
        ["One more heart!"] = "¡Un corazón más!",
        ["Settings"] = "Ajustes",
        ["Level Complete"] = "Nivel completado",
        ["All Levels Complete!"] = "¡Todos los niveles completados!",
        ["Oh no!"] = "¡Oh no!",
        ["Privacy Policy"] = "Política de privacidad",
        ["Change language?"] = "¿Cambiar idioma?",
    };

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The text for <paramref name="key"/> in the player's language; a Spanish key missing from the
    /// table logs an error and gives the key.</summary>
    public string GetText(string key)
    {
        if (Localisation.CurrentLanguage != Language.Spanish) return key;
        if (localText_spn.TryGetValue(key, out var text)) return text;
        Log.Error("TextController => GetText => does not contain key: " + key);
        return key;
    }
}

/*
 * Holds the grown-ups' texts in three languages and the small behaviours that put them on screen.
 * ParentTexts finds a text by key and language and can word the gate's instruction. ParentText.Add
 * sets up a label and remembers the key; the text itself is looked up only in Start, so the
 * language is the one in force at that time. DataFolderText works the same way for the data
 * folder's path. HiddenInKiosk also acts in Start, switching its object off when the gate reports
 * kiosk mode.
 */
using Playroom.Engine;
using Playroom.Engine.UI;
using Playroom.Game.Core;
using Playroom.Game.Services;

namespace Playroom.Game.UI;

/// <summary>
/// The written texts of the grown-ups' screens (the parental gate, the parents' page, the consent, the privacy
/// notice and the terms) in the three languages. The child-facing menus keep their own labels; these are longer
/// sentences a parent reads, so each has all three languages here in one place.
/// </summary>
public static class ParentTexts
{
    /// <summary>
    /// Reads the current language at each call and keeps nothing, so a text already placed on a
    /// label does not change by itself when the player picks another language.
    /// </summary>
    public static string Get(string key) => Get(key, Localisation.CurrentLanguage);

    /// <summary>
    /// Placeholders such as {0} come back as they stand, and filling them in is the caller's task,
    /// as GateInstruction does. For example, "on" in Spanish gives "Sí", while "levels_played"
    /// still has its {0} and {1}.
    /// </summary>
    public static string Get(string key, Language language)
    {
        // An unknown key is returned as the text, so a mistyped key shows up on screen as itself
        // instead of raising an error.
        if (!Table.TryGetValue(key, out var t)) return key;
        // English is the answer for any language other than Arabic and Spanish. A new language
        // needs a new member in the table's tuple and a case here, and likewise a word list and a
        // case in Number.
        return language switch { Language.Arabic => t.ar, Language.Spanish => t.es, _ => t.en };
    }

    /// <summary>The number word for 1 to 9.</summary>
    public static string Number(int n, Language language) => language switch
    {
        Language.Arabic => ArabicNumbers[n - 1],
        Language.Spanish => SpanishNumbers[n - 1],
        _ => EnglishNumbers[n - 1],
    };

    /// <summary>
    /// The three lists run from one to nine, and Number reads them at n - 1: 3 in Spanish is index
    /// 2, "tres". There is no word for 0 or for 10 and above; such a number falls outside the array
    /// and throws, so the digits given to the gate's instruction must be from 1 to 9.
    /// </summary>
    static readonly string[] EnglishNumbers = { "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };
    static readonly string[] ArabicNumbers = { "واحد", "اثنان", "ثلاثة", "أربعة", "خمسة", "ستة", "سبعة", "ثمانية", "تسعة" };
    static readonly string[] SpanishNumbers = { "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve" };

    /// <summary>The gate's instruction: the numbers to tap, written as words so that only a reader can follow it.</summary>
    public static string GateInstruction(IReadOnlyList<int> digits, Language language)
    {
        // Arabic has its own comma, so the separator depends on the language as the words do.
        var sep = language == Language.Arabic ? "، " : ", ";
        // The words keep the order of the digits, which matters because the sentence asks for them
        // in this order.
        var words = string.Join(sep, digits.Select(d => Number(d, language)));
        // The digits 4, 1, 7 in English give "To go on, tap the numbers four, one, seven, in this
        // order." Each translation of this entry must keep its {0}, or the parent would not be
        // told which numbers to tap.
        return string.Format(Get("gate_instruction", language), words);
    }

    /// <summary>
    /// Each entry lists English, Arabic, Spanish, in that order; all three are strings, so swapped
    /// ones would still compile. Keys are matched exactly, including case. An entry written twice
    /// raises no error: the later one replaces the earlier. Translations of one entry must use the
    /// same placeholders, since callers fill them in the same way whatever the language. The
    /// privacy text names what is stored and says that the folder is written below, so it has to be
    /// kept in step with what the game saves and with the panel that shows it.
    /// </summary>
    static readonly Dictionary<string, (string en, string ar, string es)> Table = new(StringComparer.Ordinal)
    {
        ["gate_title"] = ("For grown-ups", "للكبار", "Para adultos"),
        ["gate_instruction"] = (
            "To go on, tap the numbers {0}, in this order.",
            "للمتابعة، اضغط على الأرقام {0} بهذا الترتيب.",
            "Para continuar, toca los números {0}, en este orden."),
        ["gate_wrong"] = ("Not quite. Here are new numbers.", "ليس تماما. هذه أرقام جديدة.", "No es así. Aquí hay números nuevos."),
        ["gate_rest"] = ("Please wait a moment, then try again.", "يرجى الانتظار قليلا ثم المحاولة مرة أخرى.", "Espere un momento y vuelva a intentarlo."),
        ["parents_title"] = ("For parents", "للوالدين", "Para padres"),
        ["sound"] = ("Sound", "الصوت", "Sonido"),
        ["speech"] = ("Speech", "الكلام", "Voz"),
        ["music"] = ("Music", "الموسيقى", "Música"),
        ["volume"] = ("Volume", "مستوى الصوت", "Volumen"),
        ["on"] = ("On", "تشغيل", "Sí"),
        ["off"] = ("Off", "إيقاف", "No"),
        ["language"] = ("Language", "اللغة", "Idioma"),
        ["levels_played"] = ("Levels played: {0}. Cleared: {1}.", "المستويات الملعوبة: {0}. المكتملة: {1}.", "Niveles jugados: {0}. Superados: {1}."),
        ["erase"] = ("Erase progress", "مسح التقدم", "Borrar el progreso"),
        ["erase_confirm"] = (
            "Erase the child's progress and the usage record on this computer? This cannot be undone.",
            "هل تريد مسح تقدم الطفل وسجل الاستخدام على هذا الحاسوب؟ لا يمكن التراجع عن ذلك.",
            "¿Borrar el progreso del niño y el registro de uso en este ordenador? No se puede deshacer."),
        ["erase_yes"] = ("Yes, erase", "نعم، امسح", "Sí, borrar"),
        ["erase_no"] = ("No, keep", "لا، احتفظ", "No, conservar"),
        ["erased"] = ("Progress erased.", "تم مسح التقدم.", "Progreso borrado."),
        ["privacy_title"] = ("Privacy notice", "إشعار الخصوصية", "Aviso de privacidad"),
        ["terms_title"] = ("Terms of use", "شروط الاستخدام", "Condiciones de uso"),
        ["open_link"] = ("Open the web page", "افتح صفحة الويب", "Abrir la página web"),
        ["link_failed"] = (
            "This web page could not be opened on this computer. You can type its address into a web browser:",
            "تعذر فتح صفحة الويب هذه على هذا الحاسوب. يمكنك كتابة عنوانها في متصفح الويب:",
            "No se pudo abrir esta página web en este ordenador. Puede escribir su dirección en un navegador:"),
        ["link_ok"] = ("OK", "حسنا", "Entendido"),
        ["storage_cannot_save"] = (
            "The child's progress cannot be saved on this computer right now: {0} The game can still be played, and it keeps trying to save. The game's data folder:",
            "لا يمكن حفظ تقدم الطفل على هذا الحاسوب الآن: {0} لا تزال اللعبة قابلة للعب، وهي تواصل محاولة الحفظ. مجلد بيانات اللعبة:",
            "Ahora no se puede guardar el progreso del niño en este ordenador: {0} Se puede seguir jugando, y el juego sigue intentando guardar. La carpeta de datos del juego:"),
        ["storage_full"] = ("the disk is full.", "القرص ممتلئ.", "el disco está lleno."),
        ["storage_read_only"] = ("the folder can only be read.", "المجلد للقراءة فقط.", "la carpeta es de solo lectura."),
        ["storage_no_permission"] = ("the game may not write there.", "لا يسمح للعبة بالكتابة فيه.", "el juego no tiene permiso para escribir en ella."),
        ["storage_other"] = ("the computer refused to write the file.", "رفض الحاسوب كتابة الملف.", "el ordenador no permitió escribir el archivo."),
        ["storage_cannot_read"] = (
            "The child's saved progress is there but cannot be read (look at the file's permissions). The game can still be played; what is won now is added to it once it can be read. The game's data folder:",
            "تقدم الطفل المحفوظ موجود لكن لا يمكن قراءته (تحقق من أذونات الملف). لا تزال اللعبة قابلة للعب، وما يربحه الآن يضاف إليه عندما تمكن قراءته. مجلد بيانات اللعبة:",
            "El progreso guardado del niño está ahí, pero no se puede leer (revise los permisos del archivo). Se puede seguir jugando; lo que se gane ahora se añadirá cuando se pueda leer. La carpeta de datos del juego:"),
        ["storage_damaged"] = (
            "A saved file of the game was damaged. What could be read from it is kept, and the damaged file was put aside here:",
            "كان أحد ملفات اللعبة المحفوظة تالفا. احتفظت اللعبة بما أمكن قراءته منه، ووضعت الملف التالف جانبا هنا:",
            "Un archivo guardado del juego estaba dañado. Se ha conservado lo que se pudo leer y el archivo dañado se ha apartado aquí:"),
        ["storage_status_save"] = ("Progress is not being saved now: {0}", "لا يحفظ التقدم الآن: {0}", "Ahora no se guarda el progreso: {0}"),
        ["storage_status_read"] = ("The saved progress cannot be read now.", "لا يمكن قراءة التقدم المحفوظ الآن.", "Ahora no se puede leer el progreso guardado."),
        ["consent_sentence"] = (
            "Grown-ups: please read the terms of use and the privacy notice, then tick the box to agree.",
            "أيها الكبار: يرجى قراءة شروط الاستخدام وإشعار الخصوصية، ثم ضع علامة في المربع للموافقة.",
            "Adultos: lean las condiciones de uso y el aviso de privacidad y marquen la casilla para aceptar."),
        ["consent_tick"] = ("I have read them and I agree", "قرأتها وأوافق عليها", "Las he leído y acepto"),
        ["privacy_text"] = (
            "Playroom keeps everything on this computer. It stores the levels your child has cleared (and the round under way), the chosen language, "
            + "the sound and window settings, whether you have agreed to these terms, and a record of what was played "
            + "(events.jsonl), in the game's data folder, written below. "
            + "Nothing is sent over a network: there are no accounts, no adverts from outside, no tracking. "
            + "The files can be read by your user alone. You can erase the progress and the usage record on the parents' page, "
            + "or delete the folder.",
            "يحفظ Playroom كل شيء على هذا الحاسوب. يخزن المستويات التي أكملها طفلك (والجولة الجارية)، واللغة المختارة، وإعدادات الصوت والنافذة، "
            + "وموافقتك على هذه الشروط، وسجلا بما لعب (events.jsonl)، في مجلد بيانات اللعبة المكتوب أدناه. "
            + "لا يرسل أي شيء عبر الشبكة: لا حسابات ولا إعلانات من الخارج ولا تتبع. "
            + "لا يقرأ الملفات إلا مستخدمك. يمكنك مسح التقدم وسجل الاستخدام من صفحة الوالدين، أو حذف المجلد.",
            "Playroom guarda todo en este ordenador. Almacena los niveles que su hijo ha superado (y la partida en curso), el idioma elegido, "
            + "los ajustes de sonido y de ventana, si ha aceptado estas condiciones y un registro de lo jugado "
            + "(events.jsonl), en la carpeta de datos del juego, indicada abajo. "
            + "No se envía nada por la red: no hay cuentas, ni anuncios de fuera, ni seguimiento. "
            + "Solo su usuario puede leer los archivos. Puede borrar el progreso y el registro de uso en la página para padres, "
            + "o eliminar la carpeta."),
        ["terms_text"] = (
            "Playroom is free software for children from three to seven, to be played with a grown-up nearby. "
            + "You may use, copy and share it under its licence (the LICENSE file that comes with it). "
            + "It comes without any warranty. The pretend video that gives an extra heart is played by the game itself "
            + "and shows no outside advert. Links to web pages open only after the grown-ups' question, "
            + "and never in kiosk mode. Quitting also asks that question.",
            "Playroom برنامج حر للأطفال من ثلاث إلى سبع سنوات، يلعب بوجود شخص كبير قريب. "
            + "يمكنك استخدامه ونسخه ومشاركته وفق رخصته (ملف LICENSE المرفق به). "
            + "يأتي دون أي ضمان. الفيديو التمثيلي الذي يمنح قلبا إضافيا تعرضه اللعبة نفسها ولا يعرض إعلانا من الخارج. "
            + "لا تفتح روابط صفحات الويب إلا بعد سؤال الكبار، ولا تفتح أبدا في وضع الكشك. والخروج أيضا يطرح هذا السؤال.",
            "Playroom es software libre para niños de tres a siete años, para jugar con un adulto cerca. "
            + "Puede usarlo, copiarlo y compartirlo según su licencia (el archivo LICENSE que lo acompaña). "
            + "Se ofrece sin ninguna garantía. El vídeo simulado que da un corazón extra lo muestra el propio juego "
            + "y no contiene anuncios de fuera. Los enlaces a páginas web solo se abren tras la pregunta para adultos, "
            + "y nunca en modo quiosco. Salir del juego también hace esa pregunta."),
    };
}

/// <summary>A label that shows one of the grown-ups' texts in the player's language when it starts.</summary>
public sealed class ParentText : Behaviour
{
    /// <summary>
    /// A key of ParentTexts, not the text itself. It is read in Start, so setting it later has no
    /// effect on the label.
    /// </summary>
    public string key = "";
    /// <summary>A paragraph is aligned to the top and to the side its language starts from.</summary>
    public bool paragraph;

    /// <summary>
    /// Puts both the label and this behaviour on the object, so the caller only needs to supply an
    /// object with the right place and size. Word wrap is not set here.
    /// </summary>
    public static ParentText Add(GameObject o, string key, float fontSize, bool paragraph = false)
    {
        // The key stands in as the label's text until Start replaces it with the translation.
        o.AddBehaviour<Label>(l => { l.FontSize = fontSize; l.Color = MenuKit.Ink; l.Text = key; });
        // The fields are set in the setup callback, so that key and paragraph are there for Start
        // to read.
        return o.AddBehaviour<ParentText>(t => { t.key = key; t.paragraph = paragraph; });
    }

    /// <summary>
    /// Happens once, with the language of that moment. A screen that must follow a change of
    /// language has to be built again, as the consent does by going back to the start-up scene.
    /// </summary>
    protected override void Start()
    {
        // On an object without a label there is nothing to fill, so the behaviour does nothing.
        var label = GetBehaviour<Label>();
        if (label == null) return;
        ParentalGate.SetText(label, ParentTexts.Get(key));
        // This has to follow SetText: the side is taken from the label's RightToLeft flag, which
        // this method does not set itself. An Arabic paragraph should start at the top right, an
        // English or Spanish one at the top left. Short texts keep the label's own alignment.
        if (paragraph) label.Alignment = label.RightToLeft ? TextAlign.TopRight : TextAlign.TopLeft;
    }
}

/// <summary>
/// The data folder in use (<c>--data-dir</c> or the default), under the privacy notice that names it: left to right
/// in every language, as a path is read.
/// </summary>
public sealed class DataFolderText : Behaviour
{
    /// <summary>
    /// Returns the label, not the behaviour, so a caller can go on to style it. The label has no
    /// text yet; Start supplies the path.
    /// </summary>
    public static Label Add(GameObject o, float fontSize)
    {
        var label = o.AddBehaviour<Label>(l => { l.FontSize = fontSize; l.Color = MenuKit.Ink; });
        o.AddBehaviour<DataFolderText>();
        return label;
    }

    /// <summary>
    /// Looked up at each read, so it follows the player manager in use. With no manager, or with
    /// one that has no folder, it is an empty string and never null, and the label then simply
    /// stays blank.
    /// </summary>
    public static string Folder => PlayerManager.instance?.DataDirectory ?? "";

    protected override void Start()
    {
        // The path is taken once, when the object starts. The direction is set here in plain
        // sight, without SetText, because a path must not turn round when the player's language is
        // Arabic.
        if (GetBehaviour<Label>() is { } label) { label.Text = Folder; label.RightToLeft = false; }
    }
}

/// <summary>Hides its object in kiosk mode, where no web link is opened.</summary>
public sealed class HiddenInKiosk : Behaviour
{
    /// <summary>
    /// The choice is made once, at the start: the object is switched off together with its
    /// children, and nothing here switches it on again if kiosk mode ends later. Put this on the
    /// link button itself and not on its panel, or the whole document would disappear.
    /// </summary>
    protected override void Start()
    {
        if (ParentalGate.Kiosk) GameObject.SetActive(false);
    }
}

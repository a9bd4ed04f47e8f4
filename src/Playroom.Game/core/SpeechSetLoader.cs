using System.Text.Json;
using Playroom.Engine;
using Playroom.Game.Services;

namespace Playroom.Game.Core;

/// <summary>
/// Reads speech sets: JSON files naming the music and the spoken clips of one screen or mini-game in one
/// language, paths relative to the content root:
/// <c>{"music": "...", "clips_Intro": ["..."], "clips_Success": [], "clips_Failure": [], "clips_LoseGame": [], "clips_TryAgain": []}</c>.
/// A missing or broken set is skipped with one error line; the game then falls back to the default set.
/// </summary>
public static class SpeechSetLoader
{
    public const string ProgressFolder = "content/speech/progress";
    public const string DefaultFolder = "content/speech/default";
    const int MaxFileBytes = 64 * 1024;
    static readonly string[] Keys = { "music", "clips_Intro", "clips_Success", "clips_Failure", "clips_LoseGame", "clips_TryAgain" };

    public static readonly Language[] Languages = { Language.English, Language.Arabic, Language.Spanish };

    public static string Code(Language lang) => lang switch
    {
        Language.English => "en",
        Language.Spanish => "es",
        _ => "ar",
    };

    /// <summary>Fills the controller's speech lists: the progress screen, the defaults and each registered mini-game.</summary>
    public static void Fill(GameController controller, Assets assets, IEnumerable<MiniGames.Entry> games)
    {
        var list = games.ToList();
        foreach (var lang in Languages)
        {
            var code = Code(lang);
            if (Load(assets, $"{ProgressFolder}/{code}.json") is { } progress)
                controller.progressSpeeches.Add(new GameController.ProgressSpeech { language = lang, speech = progress });
            if (Load(assets, $"{DefaultFolder}/{code}.json") is { } fallback)
                controller.defaultSpeeches.Add(new GameController.GameSpeech
                {
                    language = lang,
                    localSpeeches = { new GameController.GameSpeech.LocalSpeech { speech = fallback } },
                });
            var own = new GameController.GameSpeech { language = lang };
            foreach (var g in list)
                if (Load(assets, $"{g.Folder}/speech/{code}.json") is { } set)
                    own.localSpeeches.Add(new GameController.GameSpeech.LocalSpeech { miniGame = g.Game, speech = set });
            controller.gameSpeeches.Add(own);
        }
    }

    /// <summary>The speech set at <paramref name="path"/>, or null (with one error line) when it is missing or broken.</summary>
    public static SO_SpeechAudio? Load(Assets assets, string path)
    {
        try
        {
            string full;
            try { full = assets.FullPath(path); }
            catch (ArgumentException) { throw new DataFileException("(path)", "not a content path"); }
            if (!File.Exists(full)) { Log.Error($"Speech set '{path}' is missing; skipped"); return null; }
            var root = DataFile.Parse(full, MaxFileBytes);
            // A set without one of its keys still plays the rest; the gap is named once, when the set is read.
            foreach (var key in Keys)
                if (!root.TryGetProperty(key, out _)) Log.Warning($"Speech set '{path}' has no '{key}'; that part stays silent");
            var set = new SO_SpeechAudio();
            if (DataFile.OptionalString(root, "music") is { } music) set.music = Clip(assets, music, "music");
            set.clips_Intro = Clips(assets, root, "clips_Intro");
            set.clips_Success = Clips(assets, root, "clips_Success");
            set.clips_Failure = Clips(assets, root, "clips_Failure");
            set.clips_LoseGame = Clips(assets, root, "clips_LoseGame");
            set.clips_TryAgain = Clips(assets, root, "clips_TryAgain");
            return set;
        }
        catch (DataFileException ex)
        {
            Log.Error($"Speech set '{path}': {ex.Describe()}; skipped");
            return null;
        }
    }

    static AudioClip[] Clips(Assets assets, JsonElement root, string field)
    {
        var paths = DataFile.OptionalStrings(root, field);
        var clips = new AudioClip[paths.Count];
        for (int i = 0; i < paths.Count; i++) clips[i] = Clip(assets, paths[i], $"{field}[{i}]");
        return clips;
    }

    static AudioClip Clip(Assets assets, string path, string field)
    {
        DataFile.CheckFile(assets, path, field);
        return assets.Clip(path);
    }
}

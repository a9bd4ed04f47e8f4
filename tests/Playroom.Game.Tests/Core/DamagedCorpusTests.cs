/*
 * Feeds damaged files to the sprite, sound, speech-set and record loading and checks that a bad
 * file costs a log line and not a crash. ContentCases takes its rows from expect.tsv and
 * RecordCases from the file names in the records folder, so a new case needs data but no new code.
 * Content goes straight through Assets and SpeechSetLoader, while a record is copied into a fresh
 * data folder and read by starting the whole game. The size-limit test makes its own files.
 */
using Playroom.Engine;
using Playroom.Game.Core;

namespace Playroom.Game.Tests.Core;

/// <summary>
/// The committed corpus of damaged files (tests/corpus, binary ones made by its make_corpus.py) through the content
/// loaders and the record store: one line naming each file, a silent clip or a placeholder, records kept byte for byte.
/// </summary>
public sealed class DamagedCorpusTests : GameTestBase
{
    static readonly string Corpus = Path.Combine(AppContext.BaseDirectory, "corpus");

    /// <summary>
    /// A row holds three tab-separated parts: the file, the log level and a piece of the expected
    /// message. Empty lines and lines starting with # are skipped, and a row with fewer than three
    /// parts throws here.
    /// </summary>
    public static TheoryData<string, string, string> ContentCases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var line in File.ReadLines(Path.Combine(Corpus, "expect.tsv")))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var f = line.Split('\t');
            data.Add(f[0], f[1], f[2]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ContentCases))]
    public void A_damaged_content_file_gives_one_line_naming_it_and_is_silent_or_a_placeholder(string file, string level, string piece)
    {
        var assets = new Assets(Path.Combine(Corpus, "content"));

        // The extension picks the loader, and whatever is neither a sound nor an .svg is read as a
        // speech set.
        switch (Path.GetExtension(file))
        {
            case ".wav" or ".ogg":
                var clip = assets.Clip(file);
                Assert.False(clip.Playable);
                Assert.Equal(0, clip.Length);
                break;
            case ".svg":
                var sprite = assets.Sprite(file);
                Assert.True(sprite.IsPlaceholder);
                Assert.Equal(1f, sprite.Aspect);
                break;
            default:
                var set = SpeechSetLoader.Load(assets, file);
                // A set whose own text is sound keeps what it can: the missing part or the damaged clip stays silent.
                if (file.Contains("missing-key") || file.Contains("damaged-clip")) Assert.NotNull(set);
                else Assert.Null(set);
                // A sound clip has to stay playable through the same Assets after the bad file,
                // and reading it must add no log line, since exactly one is allowed below.
                if (set != null) Assert.True(assets.Clip("audio/fine.wav").Playable);
                break;
        }

        // Errors and warnings are joined, so a second line of either kind fails the test. The
        // check after it then makes sure that the line has the expected level.
        var lines = Log.Errors.Concat(Log.Warnings).ToList();
        var only = Assert.Single(lines);
        Assert.Contains(level == "error" ? Log.Errors : Log.Warnings, l => l == only);
        Assert.Contains(piece, only);
        // A set with a damaged clip is sound in its own text, so the line names the clip and not
        // the set.
        Assert.Contains(file.Contains("damaged-clip") ? "audio/chunk-minus-8.wav" : file, only);
    }

    [Fact]
    public void Art_sounds_and_data_files_over_the_size_limits_are_refused_unread()
    {
        var root = TempDir();
        Directory.CreateDirectory(Path.Combine(root, "big"));
        // Sparse files: their length is all the check looks at.
        using (var f = File.Create(Path.Combine(root, "big", "huge.svg"))) f.SetLength(Assets.MaxSpriteBytes + 1);
        // Each file is one byte over its limit, the smallest size that has to be refused.
        using (var f = File.Create(Path.Combine(root, "big", "huge.wav"))) f.SetLength(Assets.MaxSoundBytes + 1);
        using (var f = File.Create(Path.Combine(root, "big", "huge.json"))) f.SetLength(Assets.MaxTextBytes + 1);
        var assets = new Assets(root);

        Assert.Contains("over the limit", Assert.Throws<IOException>(() => assets.ReadText("big/huge.json")).Message);
        Assert.True(assets.Sprite("big/huge.svg").IsPlaceholder);
        Assert.False(assets.Clip("big/huge.wav").Playable);

        Assert.Equal(2, Log.Errors.Count);
        Assert.Contains(Log.Errors, e => e.Contains("big/huge.svg") && e.Contains("over the limit"));
        Assert.Contains(Log.Errors, e => e.Contains("big/huge.wav") && e.Contains("over the limit"));
    }

    public static TheoryData<string> RecordCases()
    {
        var data = new TheoryData<string>();
        // Directory.GetFiles promises no order, so the names are sorted to keep the cases in a
        // stable one.
        foreach (var f in Directory.GetFiles(Path.Combine(Corpus, "records")).Order()) data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void A_stored_record_from_the_corpus_is_kept_when_valid_and_set_aside_whole_when_not(string name)
    {
        // The file name carries the expectation: PlayerData.valid.json would give the key
        // PlayerData and a valid record, and any second part other than "valid" means a damaged
        // one.
        var parts = name.Split('.');
        string key = parts[0];
        bool valid = parts[1] == "valid";
        var bytes = File.ReadAllBytes(Path.Combine(Corpus, "records", name));
        var dataDir = TempDir();
        // The store looks for the key with .json after it, so the copy drops the middle part of
        // the corpus name.
        var file = Path.Combine(dataDir, key + ".json");
        File.WriteAllBytes(file, bytes);

        StartGame(dataDir);

        if (valid)
        {
            Assert.Empty(Log.Errors);
            Assert.Empty(Directory.GetFiles(dataDir, "*.bad-*"));
            // The player record is not written at start-up; the usage record is, and its counters stay at their limit.
            if (key == "PlayerData") Assert.Equal(bytes, File.ReadAllBytes(file));
            else Assert.Equal(System.Text.Encoding.UTF8.GetString(bytes), File.ReadAllText(file));
        }
        else
        {
            var line = Assert.Single(Log.Errors);
            Assert.Contains(file, line);
            // The damaged record is found under a new name with .bad- after the old one. There
            // must be exactly one such file, with the bytes unchanged.
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dataDir, key + ".json.bad-*"))));
        }
    }
}

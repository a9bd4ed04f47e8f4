/*
 * Runs PreferenceStore against a real temporary directory and looks at the files it leaves, so the
 * tests fix the disk format as well as the return values: a value lives in its key's name plus
 * ".json", and a write goes through a ".tmp" file beside it. xUnit builds a new instance of the
 * class for each test case, so cases share no directory, and Dispose removes it afterwards.
 * Several tests write files directly, behind the store's back, to imitate a broken write, an
 * oversized value or damaged bytes, then read through the store.
 */
using System.Text;
using Playroom.Engine.Storage;

namespace Playroom.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Pins the clock so that the time stamp MoveAside puts in a file name can be compared exactly.
    /// </summary>
    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Values_round_trip_exactly_as_utf8_without_bom_and_absent_keys_read_null()
    {
        var store = new PreferenceStore(dir.Path);
        // Mixes escaped quotes, Arabic, an accented letter and an emoji outside the 16-bit range,
        // so a lossy encoding would show in the comparisons below.
        const string text = "{\"levelsClear\":[\"Difference_3\"],\"name\":\"مرحبا ñ 😀\"}";

        Assert.Null(store.GetString("PlayerData"));
        Assert.False(store.HasKey("PlayerData"));

        store.SetString("PlayerData", text);

        Assert.True(store.HasKey("PlayerData"));
        Assert.Equal(text, store.GetString("PlayerData"));
        Assert.Equal(Path.Combine(store.DataDirectory, "PlayerData.json"), store.PathFor("PlayerData"));
        // Compares raw bytes, because reading the file as text would hide a byte-order mark.
        Assert.Equal(new UTF8Encoding(false).GetBytes(text), File.ReadAllBytes(store.PathFor("PlayerData")));
        // A second store on the same directory has to get the value from disk, which shows that it
        // does not live only in the first one's memory.
        Assert.Equal(text, new PreferenceStore(dir.Path).GetString("PlayerData"));

        // An empty string is a stored value and must stay distinct from the null that means an
        // absent key.
        store.SetString("PlayerData", "");
        Assert.Equal("", store.GetString("PlayerData"));

        store.DeleteKey("PlayerData");
        // The second delete meets a key that is already gone and must not throw.
        store.DeleteKey("PlayerData");
        Assert.Null(store.GetString("PlayerData"));
    }

    [Fact]
    public void A_write_killed_before_its_rename_leaves_the_old_value_and_the_next_write_succeeds()
    {
        var store = new PreferenceStore(dir.Path);
        store.SetString("GameData", "{\"sessions\":4}");
        // What a write killed half-way leaves behind: a partial temporary file, never renamed.
        var temp = store.PathFor("GameData") + ".tmp";
        File.WriteAllText(temp, "{\"sessi\0\0garbage");

        var reopened = new PreferenceStore(dir.Path);
        Assert.Equal("{\"sessions\":4}", reopened.GetString("GameData"));

        reopened.SetString("GameData", "{\"sessions\":5}");
        Assert.Equal("{\"sessions\":5}", reopened.GetString("GameData"));
        Assert.False(File.Exists(temp));
        // The directory listing proves that the leftover temporary file was consumed by the new
        // write and that no other file was added.
        Assert.Equal(["GameData.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Directory_is_created_0700_and_files_0600_even_over_a_stale_temp_file()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        var store = new PreferenceStore(Path.Combine(dir.Path, "nested", "data"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(store.DataDirectory));

        var file = store.PathFor("PlayerData");
        File.WriteAllText(file + ".tmp", "stale");
        // The bits are mode 0666. A store that wrote into this existing file and renamed it would
        // carry the loose mode over to the record, which the 0600 check below would catch.
        File.SetUnixFileMode(file + ".tmp", (UnixFileMode)0b110_110_110);
        store.SetString("PlayerData", "{}");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // Deleted while the game runs: the next write makes it again, 0700 as before.
        Directory.Delete(Path.Combine(dir.Path, "nested"), recursive: true);
        store.SetString("PlayerData", "{\"a\":1}");
        Assert.Equal("{\"a\":1}", store.GetString("PlayerData"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(store.DataDirectory));
    }

    /// <summary>
    /// A key becomes part of a file name, so separators, a leading dot, spaces, NUL, wildcards and
    /// non-ASCII letters are refused. The empty directory at the end shows that the refused writes
    /// left neither a record nor a temporary file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("a b")]
    [InlineData("a\0b")]
    [InlineData("clé")]
    [InlineData("x*")]
    public void Keys_that_are_not_plain_names_throw_before_touching_the_disk(string key)
    {
        var store = new PreferenceStore(dir.Path);
        Assert.Throws<ArgumentException>(() => store.SetString(key, "v"));
        Assert.Throws<ArgumentException>(() => store.GetString(key));
        Assert.Throws<ArgumentException>(() => store.PathFor(key));
        Assert.Throws<ArgumentException>(() => store.MoveAside(key));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    /// <summary>
    /// Both sides of the length limit are tried: 64 characters pass and 65 throw. Assert.Throws
    /// wants the exact exception type, so null must give ArgumentNullException and not the plain
    /// ArgumentException of a malformed key.
    /// </summary>
    [Fact]
    public void Key_length_limit_is_64_and_dots_dashes_underscores_are_allowed_inside()
    {
        var store = new PreferenceStore(dir.Path);
        store.SetString(new string('k', 64), "ok");
        store.SetString("a.b-c_D9", "ok");
        Assert.Throws<ArgumentException>(() => store.SetString(new string('k', 65), "v"));
        Assert.Throws<ArgumentNullException>(() => store.GetString(null!));
    }

    /// <summary>
    /// With the clock fixed at 2024-03-05 07:08:09 UTC both moves get the stamp 20240305070809, so
    /// the second must add "-1" or it would collide with the first. A key with no file gives null
    /// instead of a path.
    /// </summary>
    [Fact]
    public void MoveAside_frees_the_key_and_keeps_the_bad_record_under_a_unique_stamped_name()
    {
        var store = new PreferenceStore(dir.Path, time: new FixedTime(new DateTimeOffset(2024, 3, 5, 7, 8, 9, TimeSpan.Zero)));
        var file = store.PathFor("PlayerData");
        Assert.Null(store.MoveAside("PlayerData"));

        store.SetString("PlayerData", "not json 1");
        var first = store.MoveAside("PlayerData");
        store.SetString("PlayerData", "not json 2");
        var second = store.MoveAside("PlayerData");

        Assert.Equal(file + ".bad-20240305070809", first);
        Assert.Equal(file + ".bad-20240305070809-1", second);
        Assert.Equal("not json 1", File.ReadAllText(first!));
        Assert.Equal("not json 2", File.ReadAllText(second!));
        Assert.False(store.HasKey("PlayerData"));
        Assert.Null(store.GetString("PlayerData"));
    }

    [Fact]
    public void Values_over_the_limit_are_refused_on_reading_and_writing_without_harming_the_stored_one()
    {
        var store = new PreferenceStore(dir.Path, maxValueBytes: 16);
        // Exactly 16 bytes is still allowed: the limit is inclusive.
        store.SetString("k", new string('a', 16));
        Assert.Equal(16, store.GetString("k")!.Length);

        // Two bytes per character in UTF-8: 9 characters are 18 bytes.
        var write = Assert.Throws<StoredValueTooLargeException>(() => store.SetString("k", new string('é', 9)));
        Assert.Equal(16, write.LimitBytes);
        Assert.Equal(new string('a', 16), store.GetString("k"));

        // Written around the store, since SetString would refuse 17 bytes; this shows that reading
        // enforces the limit by itself.
        File.WriteAllText(store.PathFor("k"), new string('b', 17));
        Assert.Throws<StoredValueTooLargeException>(() => store.GetString("k"));
    }

    [Fact]
    public void A_file_that_is_not_utf8_reads_as_a_stored_value_error()
    {
        var store = new PreferenceStore(dir.Path);
        // The byte 0xFF cannot occur in valid UTF-8. The read must fail and name the key, not
        // return text with replacement characters.
        File.WriteAllBytes(store.PathFor("k"), [0x7B, 0xFF, 0xFE, 0x7D]);
        var ex = Assert.Throws<StoredValueException>(() => store.GetString("k"));
        Assert.Equal("k", ex.Key);
    }

    [Fact]
    public void The_default_limit_reads_a_large_but_allowed_value_whole()
    {
        var store = new PreferenceStore(dir.Path);
        // Each 'x' is one byte in UTF-8, so this value fills the default limit exactly, and the
        // single byte appended below takes it over.
        var big = new string('x', PreferenceStore.DefaultMaxValueBytes);
        store.SetString("big", big);
        Assert.Equal(big, store.GetString("big"));
        File.AppendAllText(store.PathFor("big"), "y");
        Assert.Throws<StoredValueTooLargeException>(() => store.GetString("big"));
    }
}

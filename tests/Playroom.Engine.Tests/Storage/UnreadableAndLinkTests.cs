/*
 * Covers what happens to stored files when something other than the store has touched them, and
 * the permissions PrivateFiles gives to what it creates. The tests plant files, folders, modes and
 * links in a temporary directory, then call PreferenceStore or PrivateFiles and check both the
 * error and that the planted item is unchanged. TempDir only chooses a path, so the directory must
 * come from the store, from CreateFolder or from the test itself.
 */
using System.Text;
using Playroom.Engine.Storage;

namespace Playroom.Engine.Tests.Storage;

/// <summary>Files the store cannot read, editors' byte-order marks, planted links and the mode of new folders.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnreadableAndLinkTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        // A file left at mode 000 by a test must not stop the clean-up.
        if (Directory.Exists(dir.Path))
            foreach (var f in Directory.GetFiles(dir.Path)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        dir.Dispose();
    }

    static bool RunningAsRoot => Environment.UserName == "root";

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_value()
    {
        var store = new PreferenceStore(dir.Path);
        File.WriteAllBytes(store.PathFor("PlayerData"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"language\":2}")]);
        Assert.Equal("{\"language\":2}", store.GetString("PlayerData"));
        // A file holding nothing but the three-byte mark is an empty value, not an absent key, so
        // the result is "" and not null.
        File.WriteAllBytes(store.PathFor("PlayerData"), [0xEF, 0xBB, 0xBF]);
        Assert.Equal("", store.GetString("PlayerData"));
    }

    [Fact]
    public void A_folder_or_a_file_without_read_permission_is_unreadable_not_invalid_and_is_left_in_place()
    {
        var store = new PreferenceStore(dir.Path);
        // A folder sitting where the record's file belongs makes the path exist without being
        // readable as a file.
        Directory.CreateDirectory(store.PathFor("GameData"));
        var folder = Assert.Throws<StoredValueUnreadableException>(() => store.GetString("GameData"));
        Assert.Contains("folder", folder.Message);
        Assert.Contains(store.PathFor("GameData"), folder.Message);
        Assert.True(Directory.Exists(store.PathFor("GameData")));

        if (RunningAsRoot) return; // root reads a file of mode 000
        File.WriteAllText(store.PathFor("PlayerData"), "{}");
        File.SetUnixFileMode(store.PathFor("PlayerData"), UnixFileMode.None);
        var denied = Assert.Throws<StoredValueUnreadableException>(() => store.GetString("PlayerData"));
        Assert.Contains("permission denied", denied.Message);
        // The two exception types are unrelated, so a handler for invalid values does not also
        // catch a permission problem and treat a possibly good record as bad.
        Assert.IsNotAssignableFrom<StoredValueException>(denied);
    }

    [Fact]
    public void Folders_are_made_0700_with_their_missing_parents_whatever_the_umask()
    {
        // None of these four levels exists yet, not even dir.Path, so one call has to create them
        // all and give the parents the same mode as the last folder.
        var deep = Path.Combine(dir.Path, "a", "b", "playroom");
        PrivateFiles.CreateFolder(deep);
        foreach (var d in new[] { dir.Path, Path.Combine(dir.Path, "a"), Path.Combine(dir.Path, "a", "b"), deep })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(d));

        // An existing folder keeps the mode its owner gave it.
        File.SetUnixFileMode(deep, (UnixFileMode)0b111_101_000);
        PrivateFiles.CreateFolder(deep);
        Assert.Equal((UnixFileMode)0b111_101_000, File.GetUnixFileMode(deep));
    }

    /// <summary>
    /// The link is the last part of the path. Opening it must throw before anything reaches the
    /// target, even in append mode.
    /// </summary>
    [Fact]
    public void Writing_does_not_follow_a_planted_final_link_and_new_files_are_0600()
    {
        Directory.CreateDirectory(dir.Path);
        var target = Path.Combine(dir.Path, "elsewhere.txt");
        File.WriteAllText(target, "untouched");
        var link = Path.Combine(dir.Path, "events.jsonl");
        File.CreateSymbolicLink(link, target);

        var ex = Assert.Throws<IOException>(() => PrivateFiles.OpenWrite(link, append: true));
        Assert.Contains("symbolic link", ex.Message);
        Assert.Equal("untouched", File.ReadAllText(target));

        var plain = Path.Combine(dir.Path, "plain.txt");
        // Two appending opens add up to "abc", while opening with append false discards the old
        // content and leaves just "d".
        using (var s = PrivateFiles.OpenWrite(plain, append: true)) s.Write("ab"u8);
        using (var s = PrivateFiles.OpenWrite(plain, append: true)) s.Write("c"u8);
        Assert.Equal("abc", File.ReadAllText(plain));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(plain));
        using (var s = PrivateFiles.OpenWrite(plain, append: false)) s.Write("d"u8);
        Assert.Equal("d", File.ReadAllText(plain));
    }
}

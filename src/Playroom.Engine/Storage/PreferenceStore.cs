using System.Text;

namespace Playroom.Engine.Storage;

/// <summary>
/// A key-value store of strings, one file per key (<c>&lt;key&gt;.json</c>) in a data directory
/// that only the user can read. The text is stored exactly as given, as UTF-8 without a BOM.
/// </summary>
/// <remarks>
/// A write goes to <c>&lt;file&gt;.tmp</c>, is flushed to disk and then renamed over the file, so a
/// write killed half-way leaves the previous value intact; a stale <c>.tmp</c> is never read and is
/// replaced by the next write. Keys are checked before they touch a path: 1 to 64 characters of
/// <c>[A-Za-z0-9_.-]</c>, not starting with '.'; any other key is a programming error and throws
/// <see cref="ArgumentException"/>. Not safe for concurrent writes of the same key.
/// </remarks>
public sealed class PreferenceStore
{
    /// <summary>Default limit of one stored value, in bytes.</summary>
    public const int DefaultMaxValueBytes = 1024 * 1024;

    public const int MaxKeyLength = 64;

    const string FileExtension = ".json";
    const string TempSuffix = ".tmp";
    const string AsideSuffix = ".bad-";

    const UnixFileMode FileMode600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Strict both ways: a string with a lone surrogate is refused before anything is written.
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly TimeProvider time;

    /// <summary>Opens the store in <paramref name="dataDirectory"/>, creating it (mode 0700) when missing.</summary>
    /// <param name="maxValueBytes">Largest value accepted on reading and writing.</param>
    /// <param name="time">Clock for the names of moved-aside files; the system clock by default.</param>
    public PreferenceStore(string dataDirectory, int maxValueBytes = DefaultMaxValueBytes, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxValueBytes);
        DataDirectory = Path.GetFullPath(dataDirectory);
        MaxValueBytes = maxValueBytes;
        this.time = time ?? TimeProvider.System;

        // An existing directory keeps its mode: the user chose it. Missing parents are made 0700 as well.
        PrivateFiles.CreateFolder(DataDirectory);
    }

    /// <summary>The absolute path of the data directory.</summary>
    public string DataDirectory { get; }

    public int MaxValueBytes { get; }

    /// <summary>Whether <paramref name="key"/> is one the store accepts.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength || key[0] == '.') return false;
        foreach (var c in key)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '.' or '-';
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>The file that holds <paramref name="key"/>.</summary>
    public string PathFor(string key)
    {
        CheckKey(key);
        return Path.Combine(DataDirectory, key + FileExtension);
    }

    public bool HasKey(string key) => File.Exists(PathFor(key));

    /// <summary>The stored text, or null when the key has no value. A leading UTF-8 byte-order mark is dropped.</summary>
    /// <exception cref="StoredValueTooLargeException">The file is larger than <see cref="MaxValueBytes"/>.</exception>
    /// <exception cref="StoredValueException">The file is not UTF-8 text.</exception>
    /// <exception cref="StoredValueUnreadableException">The file is there but cannot be read; its content is unknown.</exception>
    public string? GetString(string key)
    {
        var file = PathFor(key);
        if (Directory.Exists(file)) throw new StoredValueUnreadableException(key, file, "it is a folder, not a file");
        FileStream stream;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (UnauthorizedAccessException ex) { throw new StoredValueUnreadableException(key, file, "permission denied", ex); }
        catch (IOException ex) { throw new StoredValueUnreadableException(key, file, ex.Message, ex); }

        using (stream)
        {
            try { return ReadText(key, stream); }
            catch (IOException ex) when (ex is not StoredValueException)
            {
                throw new StoredValueUnreadableException(key, file, ex.Message, ex);
            }
        }
    }

    string ReadText(string key, FileStream stream)
    {
        long length = stream.Length;
        if (length > MaxValueBytes) throw new StoredValueTooLargeException(key, length, MaxValueBytes);

        // Length is only a hint: the file may change while it is read, so the limit is kept on the bytes read.
        var buffer = new byte[Math.Max((int)length, 256)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > MaxValueBytes) throw new StoredValueTooLargeException(key, total, MaxValueBytes);
                Array.Resize(ref buffer, (int)Math.Min((long)total * 2, (long)MaxValueBytes + 1));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0) break;
            total += read;
        }
        if (total > MaxValueBytes) throw new StoredValueTooLargeException(key, total, MaxValueBytes);
        // Some editors save UTF-8 with a byte-order mark; it is no part of the text.
        int start = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        try { return Utf8.GetString(buffer, start, total - start); }
        catch (DecoderFallbackException ex)
        {
            throw new StoredValueException(key, $"Stored value for key '{key}' is not UTF-8 text", ex);
        }
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, atomically.</summary>
    /// <exception cref="StoredValueTooLargeException">The value's UTF-8 form is larger than <see cref="MaxValueBytes"/>; nothing was written.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var file = PathFor(key);
        byte[] bytes;
        try { bytes = Utf8.GetBytes(value); }
        catch (EncoderFallbackException ex)
        {
            throw new ArgumentException($"Value for key '{key}' is not valid Unicode text", nameof(value), ex);
        }
        // A value the store would refuse to read back must not replace a good one.
        if (bytes.Length > MaxValueBytes) throw new StoredValueTooLargeException(key, bytes.Length, MaxValueBytes);

        var temp = file + TempSuffix;
        // The folder may have gone since the store was opened (a parent deleting it to start afresh).
        PrivateFiles.CreateFolder(DataDirectory);
        // A stale temporary file from a killed write may have any mode; start afresh so ours is 0600.
        File.Delete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode600;

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes the key's value; nothing happens when there is none.</summary>
    public void DeleteKey(string key)
    {
        var file = PathFor(key);
        File.Delete(file);
        File.Delete(file + TempSuffix);
    }

    /// <summary>
    /// Renames the key's file to <c>&lt;file&gt;.bad-&lt;yyyyMMddHHmmss&gt;</c> (UTC; with "-1", "-2", ...
    /// appended when that name is taken) so that a record that is not valid is kept for inspection
    /// and the key becomes free. Returns the new path, or null when the key has no value.
    /// </summary>
    public string? MoveAside(string key)
    {
        var file = PathFor(key);
        if (!File.Exists(file)) return null;
        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var basePath = file + AsideSuffix + stamp;
        for (int n = 0; ; n++)
        {
            var target = n == 0 ? basePath : $"{basePath}-{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(file, target, overwrite: false);
                return target;
            }
            catch (FileNotFoundException) { return null; }
            catch (IOException) when (File.Exists(target) && File.Exists(file))
            {
                // Another file took the name between the check and the move: try the next one.
            }
        }
    }

    static void CheckKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsValidKey(key))
            throw new ArgumentException(
                $"Preference key '{key}' is not allowed: use 1 to {MaxKeyLength} characters of A-Z a-z 0-9 _ . - not starting with '.'",
                nameof(key));
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

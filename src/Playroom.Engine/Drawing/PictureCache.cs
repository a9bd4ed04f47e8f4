using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Playroom.Engine.Storage;

namespace Playroom.Engine.Drawing;

/// <summary>
/// Rasterised pictures kept on disk between runs, so a scene seen before starts without rasterising its art
/// again. An entry is named by the art file's content hash and the raster's size (its longer side, in pixels;
/// the shorter follows from the art): new art or a new size is a new
/// entry, and an old one is never taken for it. Entries are written to a temporary file and renamed into place
/// (a reader sees a whole entry or none), the folder is made 0700 and files are opened without following links,
/// like the data folder. The folder is bounded in size: past <see cref="Budget"/> bytes the entries used least
/// recently go. An entry that is damaged or short is ignored and replaced; the whole folder may be deleted at any
/// time. Safe to use from several threads at once.
/// </summary>
public sealed class PictureCache
{
    public const long DefaultBudget = 96L << 20;
    /// <summary>Raised when the way pictures are rasterised changes, so entries made the old way are not used.</summary>
    const int FormatVersion = 2;
    const string Extension = ".pic";
    static ReadOnlySpan<byte> Magic => "PRPIC\0\0\u0002"u8;
    /// <summary>Magic, width, height, opaque part, payload length, payload checksum.</summary>
    const int HeaderBytes = 8 + 4 + 4 + 16 + 4 + ChecksumBytes;
    /// <summary>
    /// A 128-bit hash names the art and checks the payload: a changed file or a damaged entry is caught by it, and
    /// it is computed in managed code (a SHA-256 here loaded the system's OpenSSL libraries, 3.6 MB resident, for
    /// files only this user can write).
    /// </summary>
    const int ChecksumBytes = 16;
    /// <summary>Rasters larger than this are not the game's (its largest bucket is 2048): such a header is damage.</summary>
    const int MaxSide = 8192;

    readonly object evictLock = new();
    long knownBytes = -1;
    int failuresReported;

    public PictureCache(string folder, long budget = DefaultBudget)
    {
        Folder = Path.GetFullPath(folder);
        Budget = budget;
    }

    public string Folder { get; }
    public long Budget { get; }

    /// <summary>
    /// The cache's folder for this user: $XDG_CACHE_HOME/playroom/pictures, else ~/.cache/playroom/pictures; null
    /// without either (no cache then).
    /// </summary>
    public static string? DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "playroom", "pictures");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache", "playroom", "pictures");
    }

    /// <summary>The art's part of an entry's name: a hash of the file's bytes (and of the raster format).</summary>
    public static string ContentKey(ReadOnlySpan<byte> artFile)
    {
        Span<byte> hash = stackalloc byte[ChecksumBytes];
        var hasher = new XxHash128();
        Span<byte> version = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(version, FormatVersion);
        hasher.Append(version);
        hasher.Append(artFile);
        hasher.GetCurrentHash(hash);
        return Convert.ToHexStringLower(hash);
    }

    string PathOf(string contentKey, int size) => Path.Combine(Folder, $"{contentKey}-{size}{Extension}");

    /// <summary>Where a raster read from the cache goes: straight RGBA pixels, <paramref name="width"/> × <paramref name="height"/>.</summary>
    public delegate Span<byte> PixelTarget(int width, int height);

    /// <summary>
    /// Reads the raster of the art whose <see cref="ContentKey"/> is <paramref name="contentKey"/>, <paramref name="size"/>
    /// pixels on its longer side, into the buffer <paramref name="target"/> gives for its size, with the opaque
    /// part stored with it. False when there is no whole, sound entry (a damaged one is removed); the buffer, if
    /// one was asked for, then holds nothing of use.
    /// </summary>
    public bool TryRead(string contentKey, int size, PixelTarget target, out int width, out int height, out Rect opaque)
    {
        width = height = 0;
        opaque = default;
        var path = PathOf(contentKey, size);
        byte[]? file = null;
        try
        {
            using var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read | FileShare.Delete });
            long length = stream.Length;
            if (length < HeaderBytes || length > HeaderBytes + 2L * size * size * 4 + 4096) { Discard(path); return false; }
            file = ArrayPool<byte>.Shared.Rent((int)length);
            stream.ReadExactly(file, 0, (int)length);
            if (!Decode(file, (int)length, size, target, out width, out height, out opaque)) { Discard(path); return false; }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Discard(path);
            return false;
        }
        finally { if (file != null) ArrayPool<byte>.Shared.Return(file); }
        // Eviction goes by last use, so a hit counts as a use.
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return true;
    }

    static bool Decode(byte[] buffer, int length, int size, PixelTarget target, out int width, out int height, out Rect opaque)
    {
        opaque = default;
        var file = buffer.AsSpan(0, length);
        width = BinaryPrimitives.ReadInt32LittleEndian(file[8..]);
        height = BinaryPrimitives.ReadInt32LittleEndian(file[12..]);
        if (!file[..8].SequenceEqual(Magic) || !SizeFits(size, width, height)) return false;
        var o = file[16..32];
        opaque = new Rect(BinaryPrimitives.ReadSingleLittleEndian(o), BinaryPrimitives.ReadSingleLittleEndian(o[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(o[8..]), BinaryPrimitives.ReadSingleLittleEndian(o[12..]));
        int payload = BinaryPrimitives.ReadInt32LittleEndian(file[32..]);
        if (payload < 0 || HeaderBytes + payload != file.Length) return false;
        var body = file[HeaderBytes..];
        Span<byte> hash = stackalloc byte[ChecksumBytes];
        XxHash128.Hash(body, hash);
        if (!hash.SequenceEqual(file.Slice(36, ChecksumBytes))) return false;
        var pixels = target(width, height);
        if (pixels.Length != width * height * 4) throw new InvalidOperationException("the pixel target must hold width × height RGBA");
        using var compressed = new MemoryStream(buffer, HeaderBytes, payload, writable: false);
        using var inflate = new ZLibStream(compressed, CompressionMode.Decompress);
        inflate.ReadExactly(pixels);
        // A longer stream than the raster is not this entry.
        Span<byte> extra = stackalloc byte[1];
        return inflate.Read(extra) == 0;
    }

    /// <summary>
    /// Stores a raster; a failure (a full disk, a folder that cannot be made) is logged once and otherwise
    /// ignored, as the picture can always be rasterised again.
    /// </summary>
    public void Write(string contentKey, int width, int height, ReadOnlySpan<byte> pixels, Rect opaque)
    {
        int size = Math.Max(width, height);
        if (!SizeFits(size, width, height) || pixels.Length != width * height * 4)
            throw new ArgumentException("pixels must hold width × height RGBA");
        var path = PathOf(contentKey, size);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.{Guid.NewGuid():N}.tmp";
        try
        {
            PrivateFiles.CreateFolder(Folder);
            using var body = new MemoryStream();
            using (var deflate = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
            var payload = body.GetBuffer().AsSpan(0, (int)body.Length);
            Span<byte> header = stackalloc byte[HeaderBytes];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], width);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], height);
            BinaryPrimitives.WriteSingleLittleEndian(header[16..], opaque.X);
            BinaryPrimitives.WriteSingleLittleEndian(header[20..], opaque.Y);
            BinaryPrimitives.WriteSingleLittleEndian(header[24..], opaque.Width);
            BinaryPrimitives.WriteSingleLittleEndian(header[28..], opaque.Height);
            BinaryPrimitives.WriteInt32LittleEndian(header[32..], payload.Length);
            XxHash128.Hash(payload, header.Slice(36, ChecksumBytes));
            using (var file = PrivateFiles.OpenWrite(temp, append: false))
            {
                file.Write(header);
                file.Write(payload);
            }
            File.Move(temp, path, overwrite: true);
            Added(HeaderBytes + payload.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref failuresReported) == 1)
                Log.Warning($"The picture cache '{Folder}' cannot be written ({ex.Message}); pictures are rasterised each time");
        }
    }

    /// <summary>Counts a new entry and, once the folder holds more than the budget, drops the entries used least recently.</summary>
    void Added(long bytes)
    {
        lock (evictLock)
        {
            if (knownBytes >= 0 && knownBytes + bytes <= Budget) { knownBytes += bytes; return; }
            var files = new DirectoryInfo(Folder).GetFiles("*" + Extension);
            long total = files.Sum(f => f.Length);
            if (total > Budget)
            {
                // Down to three quarters, so the folder is not listed again at every write from then on.
                foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
                {
                    if (total <= Budget * 3 / 4) break;
                    long length = f.Length; // read before: a deleted FileInfo has none
                    try { f.Delete(); total -= length; }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
                }
            }
            knownBytes = total;
        }
    }

    static bool SizeFits(int size, int width, int height) =>
        width > 0 && height > 0 && size <= MaxSide && Math.Max(width, height) == size;

    static void Discard(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

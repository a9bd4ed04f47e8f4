using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Playroom.Engine.Storage;

namespace Playroom.Engine.Drawing;

/// <summary>
/// Rasterised pictures kept on disk between runs, so a scene seen before starts without rasterising its art
/// again. An entry is named by the art file's content hash and the raster's size (its longer side, in pixels;
/// the shorter follows from the art): new art or a new size is a new entry, and an old one is never taken for it.
/// It holds the pixels in the form their texture takes (<see cref="Raster"/>: only the part that shows, 16-bit
/// where opaque all over), so a read fills the one buffer that is uploaded. Entries are written to a temporary file and renamed into place
/// (a reader sees a whole entry or none), the folder is made 0700 and files are opened without following links,
/// like the data folder. The folder is bounded in size: past <see cref="Budget"/> bytes the entries used least
/// recently go. An entry that is damaged or short is ignored and replaced; the whole folder may be deleted at any
/// time. Safe to use from several threads at once.
/// </summary>
public sealed class PictureCache
{
    public const long DefaultBudget = 96L << 20;
    /// <summary>Raised when the way pictures are rasterised or stored changes, so entries made the old way are not used.</summary>
    const int FormatVersion = 3;
    const string Extension = ".pic";
    static ReadOnlySpan<byte> Magic => "PRPIC\0\0\u0003"u8;
    /// <summary>Magic, width, height, form, crop, opaque part (all checked with the payload), payload length, checksum.</summary>
    const int CheckedBytes = 8 + 4 + 4 + 4 + 16 + 16, HeaderBytes = CheckedBytes + 4 + ChecksumBytes;
    /// <summary>
    /// A 128-bit hash names the art and checks the header and payload: a changed file or a damaged entry is caught by
    /// it, and it is computed in managed code (a SHA-256 here loaded the system's OpenSSL libraries, 3.6 MB resident,
    /// for files only this user can write).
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

    /// <summary>How an entry's pixels are laid out: straight RGBA, or 16-bit 5-6-5 words (red high) for a picture opaque all over.</summary>
    public enum PixelForm { Rgba = 0, Rgb565 = 1 }

    /// <summary>
    /// What an entry holds: <see cref="Width"/> × <see cref="Height"/> pixels in <see cref="Form"/>, the
    /// <see cref="Crop"/> of the whole raster they are (in 0..1 of it, v down; empty: all of it) and the whole
    /// raster's fully opaque part in the same terms.
    /// </summary>
    public readonly record struct Raster(int Width, int Height, PixelForm Form, Rect Crop, Rect Opaque)
    {
        public int BytesPerPixel => Form == PixelForm.Rgb565 ? 2 : 4;
        public long Bytes => (long)Width * Height * BytesPerPixel;
    }

    /// <summary>Where a raster read from the cache goes: a buffer of exactly <see cref="Raster.Bytes"/>.</summary>
    public delegate Span<byte> PixelTarget(in Raster raster);

    /// <summary>
    /// Reads the raster of the art whose <see cref="ContentKey"/> is <paramref name="contentKey"/>, made at
    /// <paramref name="size"/> pixels on its longer side, straight from the file into the buffer
    /// <paramref name="target"/> gives for it (nothing else of its size is held on the way). False when there is no
    /// whole, sound entry (a damaged one is removed); the buffer, if one was asked for, then holds nothing of use.
    /// </summary>
    public bool TryRead(string contentKey, int size, PixelTarget target, out Raster raster)
    {
        raster = default;
        var path = PathOf(contentKey, size);
        try
        {
            // Unbuffered: the inflater reads in blocks of its own.
            using var stream = new FileStream(path, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read | FileShare.Delete, BufferSize = 0 });
            if (!Decode(stream, size, target, out raster)) { Discard(path); return false; }
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return false; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Discard(path);
            return false;
        }
        // Eviction goes by last use, so a hit counts as a use.
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return true;
    }

    static bool Decode(FileStream stream, int size, PixelTarget target, out Raster raster)
    {
        raster = default;
        long length = stream.Length;
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (length < HeaderBytes || stream.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes) return false;
        if (!header[..8].SequenceEqual(Magic)) return false;
        int width = BinaryPrimitives.ReadInt32LittleEndian(header[8..]), height = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        int form = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        int payload = BinaryPrimitives.ReadInt32LittleEndian(header[CheckedBytes..]);
        if (!SizeFits(size, width, height) || form is not ((int)PixelForm.Rgba or (int)PixelForm.Rgb565)) return false;
        if (payload < 0 || HeaderBytes + (long)payload != length) return false;
        raster = new Raster(width, height, (PixelForm)form, ReadRect(header[20..]), ReadRect(header[36..]));
        if (payload > 2 * raster.Bytes + 4096) return false;
        var hasher = new XxHash128();
        hasher.Append(header[..CheckedBytes]);
        var pixels = target(raster);
        if (pixels.Length != raster.Bytes) throw new InvalidOperationException("the pixel target must hold the raster's bytes");
        var body = new HashingReader(stream, payload, hasher);
        using (var inflate = new ZLibStream(body, CompressionMode.Decompress, leaveOpen: true))
        {
            inflate.ReadExactly(pixels);
            // A longer stream than the raster is not this entry.
            Span<byte> extra = stackalloc byte[1];
            if (inflate.Read(extra) != 0) return false;
        }
        if (!body.ReadToEnd()) return false;
        Span<byte> hash = stackalloc byte[ChecksumBytes];
        hasher.GetCurrentHash(hash);
        return hash.SequenceEqual(header.Slice(CheckedBytes + 4, ChecksumBytes));
    }

    static Rect ReadRect(ReadOnlySpan<byte> b) => new(BinaryPrimitives.ReadSingleLittleEndian(b), BinaryPrimitives.ReadSingleLittleEndian(b[4..]),
        BinaryPrimitives.ReadSingleLittleEndian(b[8..]), BinaryPrimitives.ReadSingleLittleEndian(b[12..]));

    static void WriteRect(Span<byte> b, Rect r)
    {
        BinaryPrimitives.WriteSingleLittleEndian(b, r.X);
        BinaryPrimitives.WriteSingleLittleEndian(b[4..], r.Y);
        BinaryPrimitives.WriteSingleLittleEndian(b[8..], r.Width);
        BinaryPrimitives.WriteSingleLittleEndian(b[12..], r.Height);
    }

    /// <summary>
    /// Stores a raster of the art at <paramref name="size"/> pixels on its longer side, in the form it is uploaded
    /// in; a failure (a full disk, a folder that cannot be made) is logged once and otherwise ignored, as the
    /// picture can always be rasterised again. The pixels are compressed straight into the file.
    /// </summary>
    public void Write(string contentKey, int size, in Raster raster, ReadOnlySpan<byte> pixels)
    {
        if (!SizeFits(size, raster.Width, raster.Height) || pixels.Length != raster.Bytes)
            throw new ArgumentException("pixels must hold the raster's bytes, at most size on either side");
        var path = PathOf(contentKey, size);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.{Guid.NewGuid():N}.tmp";
        try
        {
            PrivateFiles.CreateFolder(Folder);
            Span<byte> header = stackalloc byte[HeaderBytes];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[8..], raster.Width);
            BinaryPrimitives.WriteInt32LittleEndian(header[12..], raster.Height);
            BinaryPrimitives.WriteInt32LittleEndian(header[16..], (int)raster.Form);
            WriteRect(header[20..], raster.Crop);
            WriteRect(header[36..], raster.Opaque);
            var hasher = new XxHash128();
            hasher.Append(header[..CheckedBytes]);
            long payload;
            using (var file = PrivateFiles.OpenWrite(temp, append: false))
            {
                // The header goes in last, once the payload's length and checksum are known.
                file.Write(header);
                var body = new HashingWriter(file, hasher);
                using (var deflate = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(pixels);
                payload = body.Written;
                BinaryPrimitives.WriteInt32LittleEndian(header[CheckedBytes..], checked((int)payload));
                hasher.GetCurrentHash(header.Slice(CheckedBytes + 4, ChecksumBytes));
                file.Position = 0;
                file.Write(header);
            }
            File.Move(temp, path, overwrite: true);
            Added(HeaderBytes + payload);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref failuresReported) == 1)
                Log.Warning($"The picture cache '{Folder}' cannot be written ({ex.Message}); pictures are rasterised each time");
        }
    }

    /// <summary>The payload of an entry as it is read: at most its length, each byte hashed on the way.</summary>
    sealed class HashingReader(Stream inner, long length, XxHash128 hasher) : Stream
    {
        long left = length;

        public override int Read(Span<byte> buffer)
        {
            if (left <= 0) return 0;
            int n = inner.Read(buffer[..(int)Math.Min(buffer.Length, left)]);
            if (n == 0) throw new InvalidDataException("the entry is shorter than its header says");
            hasher.Append(buffer[..n]);
            left -= n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>Hashes what the inflater left unread (it stops at the end of its stream); false if the file ends early.</summary>
        public bool ReadToEnd()
        {
            Span<byte> rest = stackalloc byte[512];
            while (left > 0) if (Read(rest) == 0) return false;
            return true;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>The payload of an entry as it is written: counted and hashed on its way into the file.</summary>
    sealed class HashingWriter(Stream inner, XxHash128 hasher) : Stream
    {
        public long Written { get; private set; }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hasher.Append(buffer);
            inner.Write(buffer);
            Written += buffer.Length;
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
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

    /// <summary>A raster of that size on its longer side, or a part of one.</summary>
    static bool SizeFits(int size, int width, int height) =>
        width > 0 && height > 0 && size <= MaxSide && width <= size && height <= size;

    static void Discard(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Playroom.Engine;

/// <summary>A content file whose header cannot be used; the message says what is wrong, for the one error line.</summary>
sealed class DamagedContentException(string problem) : Exception(problem);

/// <summary>Reads an SVG's authored size from its root element, without parsing the whole file.</summary>
static partial class SvgHeader
{
    [GeneratedRegex("<svg[^>]*>", RegexOptions.Singleline)] private static partial Regex RootTag();
    [GeneratedRegex("\\bviewBox\\s*=\\s*[\"']([^\"']+)[\"']")] private static partial Regex ViewBox();
    [GeneratedRegex("\\bwidth\\s*=\\s*[\"']\\s*([-+0-9.eE]+)")] private static partial Regex Width();
    [GeneratedRegex("\\bheight\\s*=\\s*[\"']\\s*([-+0-9.eE]+)")] private static partial Regex Height();

    /// <summary>
    /// Width over height as authored: from width and height, else from the view box; 1 when the root tag gives
    /// neither. Throws <see cref="DamagedContentException"/> for a zero, negative or unreadable size.
    /// </summary>
    public static float ReadAspect(string file)
    {
        using var r = new StreamReader(file);
        var buf = new char[4096];
        int n = r.ReadBlock(buf, 0, buf.Length);
        var m = RootTag().Match(new string(buf, 0, n));
        if (!m.Success) return 1f;
        var tag = m.Value;
        var w = Width().Match(tag);
        var h = Height().Match(tag);
        if (w.Success && h.Success) return Aspect(w.Groups[1].Value, h.Groups[1].Value, "width or height");
        var vb = ViewBox().Match(tag);
        if (vb.Success)
        {
            var p = vb.Groups[1].Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 4) throw new DamagedContentException($"its viewBox '{vb.Groups[1].Value}' does not hold four numbers");
            return Aspect(p[2], p[3], "viewBox width or height");
        }
        return 1f;
    }

    static float Aspect(string width, string height, string what)
    {
        if (!float.TryParse(width, NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
            || !float.TryParse(height, NumberStyles.Float, CultureInfo.InvariantCulture, out var h))
            throw new DamagedContentException($"its {what} is not a number");
        if (!(w > 0 && h > 0) || !float.IsFinite(w) || !float.IsFinite(h))
            throw new DamagedContentException($"its {what} is zero or less");
        float aspect = w / h;
        if (!float.IsFinite(aspect) || aspect is < 1e-4f or > 1e4f) throw new DamagedContentException($"its size {width} x {height} cannot be drawn");
        return aspect;
    }
}

/// <summary>
/// Reads the length of a WAV or OGG Vorbis file from its headers. The file is untrusted: every size is checked
/// against the file before it is used and every loop moves forward, so a damaged file is refused, never followed.
/// </summary>
static class AudioHeader
{
    /// <summary>Longest length believed; a header claiming more is damaged.</summary>
    const float MaxSeconds = 6 * 3600;

    /// <summary>Length in seconds; throws <see cref="DamagedContentException"/> when the headers cannot be used.</summary>
    public static float ReadLength(string file)
    {
        using var f = File.OpenRead(file);
        var magic = new byte[4];
        if (f.Length < 12 || f.Read(magic, 0, 4) < 4) throw new DamagedContentException("the file is too short to be a sound");
        float length;
        if (magic.AsSpan().SequenceEqual("RIFF"u8)) length = WavLength(f);
        else if (magic.AsSpan().SequenceEqual("OggS"u8)) length = OggLength(f);
        else throw new DamagedContentException("it is neither WAV nor OGG");
        if (!(length >= 0) || length > MaxSeconds) throw new DamagedContentException($"its header gives an implausible length of {length} s");
        return length;
    }

    static float WavLength(FileStream f)
    {
        long fileLength = f.Length;
        Span<byte> head = stackalloc byte[16];
        f.Position = 8;
        f.ReadExactly(head[..4]);
        if (!head[..4].SequenceEqual("WAVE"u8)) throw new DamagedContentException("a RIFF file that is not WAVE");
        long byteRate = 0;
        long pos = 12;
        while (pos + 8 <= fileLength)
        {
            f.Position = pos;
            f.ReadExactly(head[..8]);
            var id = System.Text.Encoding.ASCII.GetString(head[..4]);
            // Chunk sizes are unsigned: a "negative" one is a size of more than 2 GB, which no file here holds.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]);
            long body = pos + 8;
            if (size > fileLength - body) throw new DamagedContentException($"its '{id.Trim()}' chunk claims {size} bytes, more than the file holds");
            if (id == "fmt ")
            {
                if (size < 16) throw new DamagedContentException($"its format chunk is {size} bytes, less than 16");
                f.ReadExactly(head[..16]);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(head[2..4]);
                long rate = BinaryPrimitives.ReadUInt32LittleEndian(head[4..8]);
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(head[8..12]);
                if (channels is < 1 or > 16 || rate is < 1 or > 768_000 || byteRate < 1)
                    throw new DamagedContentException($"its format ({channels} channels, {rate} Hz, {byteRate} bytes/s) is not one a sound can have");
            }
            else if (id == "data")
            {
                if (byteRate == 0) throw new DamagedContentException("its data chunk comes before any format chunk");
                return (float)((double)size / byteRate);
            }
            // Always forward: at least the 8 bytes of the chunk header.
            pos = body + size + (size & 1);
        }
        throw new DamagedContentException("it has no data chunk");
    }

    static float OggLength(FileStream f)
    {
        // The identification header (first page) holds the sample rate; the last page's granule position the sample
        // count. The last page is nearly always short, so its end is searched first; a longer one widens the search.
        long len = f.Length;
        Span<byte> first = stackalloc byte[27 + 255 + 16];
        f.Position = 0;
        int got = f.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
        if (got < 27) throw new DamagedContentException("its first page is cut short");
        int segments = first[26];
        int packet = 27 + segments;
        if (first[4] != 0) throw new DamagedContentException($"its first page has stream version {first[4]}");
        if (packet > got) throw new DamagedContentException("its first page is cut short");
        long body = 0;
        for (int i = 0; i < segments; i++) body += first[27 + i];
        if (packet + body > len) throw new DamagedContentException($"its first page's {segments} segments claim {body} bytes, more than the file holds");
        if (packet + 16 > got || body < 16) throw new DamagedContentException("its first page is too short for an identification header");
        if (first[packet] != 1 || !first.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new DamagedContentException("its first page is not a Vorbis identification header");
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(first.Slice(packet + 12, 4));
        if (rate is < 1 or > 768_000) throw new DamagedContentException($"its sample rate {rate} Hz is not one a sound can have");

        Span<byte> small = stackalloc byte[4096];
        foreach (int window in new[] { 4096, 65536 })
        {
            int tail = (int)Math.Min(len, window);
            var buf = tail <= small.Length ? small[..tail] : new byte[tail];
            f.Position = len - tail;
            f.ReadExactly(buf);
            for (int i = tail - 27; i >= 0; i--)
            {
                if (buf[i] != 'O' || buf[i + 1] != 'g' || buf[i + 2] != 'g' || buf[i + 3] != 'S' || buf[i + 4] != 0) continue;
                long granule = BinaryPrimitives.ReadInt64LittleEndian(buf.Slice(i + 6, 8));
                // -1: no packet ends on this page; the page before tells.
                if (granule < 0) continue;
                // The first page holds headers, not sound: a file with no later page has no length to tell.
                if (len - tail + i == 0) break;
                return (float)((double)granule / rate);
            }
            if (tail == len) break;
        }
        throw new DamagedContentException("no last page was found at its end");
    }
}

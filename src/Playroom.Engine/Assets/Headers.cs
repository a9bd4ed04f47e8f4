using System.Globalization;
using System.Text.RegularExpressions;

namespace Playroom.Engine;

/// <summary>Reads an SVG's authored size from its root element, without parsing the whole file.</summary>
static partial class SvgHeader
{
    [GeneratedRegex("<svg[^>]*>", RegexOptions.Singleline)] private static partial Regex RootTag();
    [GeneratedRegex("\\bviewBox\\s*=\\s*\"([^\"]+)\"")] private static partial Regex ViewBox();
    [GeneratedRegex("\\bwidth\\s*=\\s*\"([0-9.]+)")] private static partial Regex Width();
    [GeneratedRegex("\\bheight\\s*=\\s*\"([0-9.]+)")] private static partial Regex Height();

    public static float ReadAspect(string file)
    {
        try
        {
            using var r = new StreamReader(file);
            var buf = new char[4096];
            int n = r.ReadBlock(buf, 0, buf.Length);
            var m = RootTag().Match(new string(buf, 0, n));
            if (!m.Success) return 1f;
            var tag = m.Value;
            var w = Width().Match(tag); var h = Height().Match(tag);
            if (w.Success && h.Success)
                return float.Parse(w.Groups[1].Value, CultureInfo.InvariantCulture) / float.Parse(h.Groups[1].Value, CultureInfo.InvariantCulture);
            var vb = ViewBox().Match(tag);
            if (vb.Success)
            {
                var p = vb.Groups[1].Value.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (p.Length == 4) return float.Parse(p[2], CultureInfo.InvariantCulture) / float.Parse(p[3], CultureInfo.InvariantCulture);
            }
        }
        catch (Exception ex) when (ex is IOException or FormatException) { Log.Error($"Unreadable SVG '{file}': {ex.Message}"); }
        return 1f;
    }
}

/// <summary>Reads the length of a WAV or OGG Vorbis file from its headers.</summary>
static class AudioHeader
{
    public static float ReadLength(string file)
    {
        try
        {
            using var f = File.OpenRead(file);
            var head = new byte[64];
            int n = f.Read(head, 0, head.Length);
            if (n >= 44 && head[0] == 'R' && head[1] == 'I' && head[2] == 'F' && head[3] == 'F') return WavLength(f);
            if (n >= 4 && head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S') return OggLength(f, head);
            Log.Error($"Unknown sound format '{file}'");
        }
        catch (IOException ex) { Log.Error($"Unreadable sound '{file}': {ex.Message}"); }
        return 0;
    }

    static float WavLength(FileStream f)
    {
        f.Position = 12;
        var br = new BinaryReader(f);
        int byteRate = 0;
        while (f.Position + 8 <= f.Length)
        {
            var id = new string(br.ReadChars(4));
            int size = br.ReadInt32();
            if (id == "fmt ")
            {
                br.ReadInt16(); br.ReadInt16(); br.ReadInt32();
                byteRate = br.ReadInt32();
                f.Position += size - 12;
            }
            else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
            else f.Position += size + (size & 1);
        }
        return 0;
    }

    static float OggLength(FileStream f, byte[] head)
    {
        // The identification header (first page) holds the sample rate; the last page's granule position the sample
        // count. The last page is nearly always short, so its end is searched first; a longer one widens the search.
        int rate = BitConverter.ToInt32(head, 27 + head[26] + 12);
        long len = f.Length;
        Span<byte> small = stackalloc byte[4096];
        foreach (int window in new[] { 4096, 65536 })
        {
            int tail = (int)Math.Min(len, window);
            var buf = tail <= small.Length ? small[..tail] : new byte[tail];
            f.Position = len - tail;
            f.ReadExactly(buf);
            for (int i = tail - 14; i >= 0; i--)
            {
                if (buf[i] == 'O' && buf[i + 1] == 'g' && buf[i + 2] == 'g' && buf[i + 3] == 'S')
                {
                    long granule = BitConverter.ToInt64(buf.Slice(i + 6, 8));
                    return rate > 0 ? (float)granule / rate : 0;
                }
            }
            if (tail == len) break;
        }
        return 0;
    }
}

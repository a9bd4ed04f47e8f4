namespace Playroom.Engine.Tests.Assets;

public class AudioHeaderTests
{
    /// <summary>
    /// An Ogg Vorbis file reduced to what the length needs: a first page carrying the sample rate, silence, and a
    /// last page whose granule position is the sample count, followed by <paramref name="lastPageBody"/> bytes.
    /// </summary>
    static byte[] Ogg(int rate, long samples, int gap, int lastPageBody)
    {
        var file = new List<byte>();
        void Page(long granule)
        {
            file.AddRange("OggS"u8.ToArray());
            file.Add(0); file.Add(0);
            file.AddRange(BitConverter.GetBytes(granule));
            file.AddRange(new byte[12]); // serial, sequence, checksum
            file.Add(1); file.Add(30);   // one segment
        }
        Page(0);
        file.Add(1); file.AddRange("vorbis"u8.ToArray()); file.AddRange(new byte[4]); file.Add(2);
        file.AddRange(BitConverter.GetBytes(rate));
        file.AddRange(new byte[gap]);
        Page(samples);
        file.AddRange(new byte[lastPageBody]);
        return file.ToArray();
    }

    [Theory]
    [InlineData(100, 200)]      // the usual short last page
    [InlineData(100, 20_000)]   // a last page longer than the first look at the file's end
    [InlineData(0, 10)]         // a file shorter than that look
    public void Ogg_length_comes_from_the_last_page(int gap, int lastPageBody)
    {
        var dir = Directory.CreateTempSubdirectory("playroom-ogg-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "a.ogg"), Ogg(44100, 44100 * 3 / 2, gap, lastPageBody));
            Assert.Equal(1.5f, new Engine.Assets(dir).Clip("a.ogg").Length, 3);
        }
        finally { Directory.Delete(dir, true); }
    }
}

namespace Playroom.Engine;

/// <summary>A picture to draw: an SVG (or PNG) file under the content root, drawn with its pivot at the object's position.</summary>
public sealed class Sprite
{
    internal Sprite(string path, float aspect, bool placeholder = false) { Path = path; Aspect = aspect; IsPlaceholder = placeholder; }

    /// <summary>Path relative to the content root, with '/' separators.</summary>
    public string Path { get; }
    /// <summary>Width divided by height of the picture as authored.</summary>
    public float Aspect { get; }
    /// <summary>The file is missing, too large or damaged (already reported): the backend draws a placeholder.</summary>
    public bool IsPlaceholder { get; }
    /// <summary>Backend's texture handle, set by the backend when it first draws the sprite.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"Sprite '{Path}'";
}

/// <summary>A sound file under the content root; its length is read from the file's header.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, float length, bool playable = true) { Path = path; Length = length; Playable = playable; }

    public string Path { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
    /// <summary>False when the file is missing, too large or damaged (already reported): the clip stays silent.</summary>
    public bool Playable { get; }
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
    public object? BackendHandle { get; set; }

    /// <summary>A clip with no file, for tests and generated content.</summary>
    public static AudioClip Synthetic(string name, float length) => new(name, length);

    public override string ToString() => $"AudioClip '{Path}'";
}

/// <summary>
/// Content loaded by path relative to the content root (the game's "content" folder). Paths are checked: no
/// rooted paths and no ".." segments, so data files cannot make the game read outside its content.
/// Loaded assets are cached; loading reads only headers, the backend rasterises and decodes on first use.
/// Safe to use from several threads (start-up loads content on workers while the first screen runs).
/// Content files are untrusted: a missing, oversized or damaged one gives one error line naming it, and its sprite
/// draws as a placeholder or its clip stays silent; nothing else is affected.
/// </summary>
public sealed class Assets
{
    /// <summary>Largest picture file drawn; parsing a larger one would stall the window for seconds.</summary>
    public const long MaxSpriteBytes = 2 * 1024 * 1024;
    /// <summary>Largest data file (JSON) read.</summary>
    public const long MaxTextBytes = 1024 * 1024;
    /// <summary>Largest sound file played.</summary>
    public const long MaxSoundBytes = 32 * 1024 * 1024;

    readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);

    public Assets(string contentRoot) { ContentRoot = System.IO.Path.GetFullPath(contentRoot); }

    public string ContentRoot { get; }

    public string FullPath(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || System.IO.Path.IsPathRooted(relative) || relative.Contains('\\')
            || relative.Split('/').Any(s => s == ".." || s == "."))
            throw new ArgumentException($"not a content path: '{relative}'");
        return System.IO.Path.Combine(ContentRoot, relative);
    }

    public bool Exists(string relative) => File.Exists(FullPath(relative));

    /// <summary>The text of a content file; one over <see cref="MaxTextBytes"/> is refused with an <see cref="IOException"/>.</summary>
    public string ReadText(string relative)
    {
        var full = FullPath(relative);
        if (File.Exists(full) && TooLarge(full, MaxTextBytes) is { } size)
            throw new IOException($"'{relative}' is {size} bytes, over the limit of {MaxTextBytes} for a data file");
        return File.ReadAllText(full);
    }

    /// <summary>The sprite at <paramref name="path"/>; a missing file logs an error and still gives a sprite (drawn as a placeholder).</summary>
    public Sprite Sprite(string path)
    {
        lock (sprites) return LoadSprite(path);
    }

    Sprite LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        float aspect = 1f;
        bool placeholder = true;
        var full = FullPath(path);
        if (!File.Exists(full)) Log.Error($"Missing sprite file '{path}'");
        else if (TooLarge(full, MaxSpriteBytes) is { } size)
            Log.Error($"Sprite file '{path}' is {size} bytes, over the limit of {MaxSpriteBytes}; a placeholder is drawn");
        else if (!path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) placeholder = false;
        else
        {
            try { aspect = SvgHeader.ReadAspect(full); placeholder = false; }
            catch (DamagedContentException ex) { aspect = 1f; Log.Warning($"Sprite file '{path}': {ex.Message}; a placeholder is drawn"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Sprite file '{path}' cannot be read ({ex.Message}); a placeholder is drawn");
            }
        }
        s = new Sprite(path, aspect, placeholder);
        sprites[path] = s;
        return s;
    }

    public AudioClip Clip(string path)
    {
        lock (clips) return LoadClip(path);
    }

    AudioClip LoadClip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var full = FullPath(path);
        float length = 0;
        bool playable = false;
        if (!File.Exists(full)) Log.Error($"Missing sound file '{path}'");
        else if (TooLarge(full, MaxSoundBytes) is { } size)
            Log.Error($"Sound file '{path}' is {size} bytes, over the limit of {MaxSoundBytes}; it stays silent");
        else
        {
            try { length = AudioHeader.ReadLength(full); playable = true; }
            catch (DamagedContentException ex) { Log.Error($"Sound file '{path}' is damaged ({ex.Message}); it stays silent"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Sound file '{path}' cannot be read ({ex.Message}); it stays silent");
            }
        }
        c = new AudioClip(path, length, playable);
        clips[path] = c;
        return c;
    }

    static long? TooLarge(string full, long limit)
    {
        long size = new FileInfo(full).Length;
        return size > limit ? size : null;
    }
}

namespace Playroom.Engine;

/// <summary>A picture to draw: an SVG (or PNG) file under the content root, drawn with its pivot at the object's position.</summary>
public sealed class Sprite
{
    internal Sprite(string path, float aspect) { Path = path; Aspect = aspect; }

    /// <summary>Path relative to the content root, with '/' separators.</summary>
    public string Path { get; }
    /// <summary>Width divided by height of the picture as authored.</summary>
    public float Aspect { get; }
    /// <summary>Backend's texture handle, set by the backend when it first draws the sprite.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"Sprite '{Path}'";
}

/// <summary>A sound file under the content root; its length is read from the file's header.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, float length) { Path = path; Length = length; }

    public string Path { get; }
    /// <summary>Length in seconds.</summary>
    public float Length { get; }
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
/// </summary>
public sealed class Assets
{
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

    public string ReadText(string relative) => File.ReadAllText(FullPath(relative));

    /// <summary>The sprite at <paramref name="path"/>; a missing file logs an error and still gives a sprite (drawn as a placeholder).</summary>
    public Sprite Sprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        float aspect = 1f;
        var full = FullPath(path);
        if (!File.Exists(full)) Log.Error($"Missing sprite file '{path}'");
        else if (path.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) aspect = SvgHeader.ReadAspect(full);
        s = new Sprite(path, aspect);
        sprites[path] = s;
        return s;
    }

    public AudioClip Clip(string path)
    {
        if (clips.TryGetValue(path, out var c)) return c;
        var full = FullPath(path);
        float length = 0;
        if (!File.Exists(full)) Log.Error($"Missing sound file '{path}'");
        else length = AudioHeader.ReadLength(full);
        c = new AudioClip(path, length);
        clips[path] = c;
        return c;
    }

    public IEnumerable<Sprite> LoadedSprites => sprites.Values;
}

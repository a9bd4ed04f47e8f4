using Playroom.Engine.Storage;

namespace Playroom;

/// <summary>
/// One copy of the game at a time keeps a data folder's records: two would each write back their own and lose the
/// other's. The copy that plays holds the lock on the folder's <c>.lock</c> file; a second copy (a second click on
/// the launcher while the game is behind other windows) finds it held, touches the file to ask the first copy to
/// come to the front, and ends. The first looks at the file's time once a second.
/// </summary>
sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";
    const double LookEverySeconds = 1;

    readonly FileStream? stream;
    readonly string path;
    DateTime seen;
    double lookedAt = double.NegativeInfinity;

    DataFolderLock(string path, FileStream? stream)
    {
        this.path = path;
        this.stream = stream;
        seen = TimeOf(path);
    }

    /// <summary>
    /// Takes the folder's lock; null when another copy holds it. A folder that cannot hold the lock (one that can
    /// only be read) cannot be written by a second copy either: the game plays on without it, and says what it
    /// cannot save.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try { return PrivateFiles.TryLock(path) is { } stream ? new DataFolderLock(path, stream) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return new DataFolderLock(path, null); }
    }

    /// <summary>Asks the copy holding the lock to bring its window to the front; false when that could not be asked.</summary>
    public static bool AskHolderToComeForward(string dataDir)
    {
        try
        {
            // Through the file's own handle: the time is set on the lock file itself, never through a link.
            using var file = PrivateFiles.OpenWrite(Path.Combine(dataDir, FileName), append: true);
            File.SetLastWriteTimeUtc(file.SafeFileHandle, DateTime.UtcNow);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>True once for each time a second copy asked this one to come forward since the last look;
    /// <paramref name="nowSeconds"/> is real time, and the file is looked at once a second at most.</summary>
    public bool ComeForwardAsked(double nowSeconds)
    {
        if (stream == null || nowSeconds - lookedAt < LookEverySeconds) return false;
        lookedAt = nowSeconds;
        var time = TimeOf(path);
        if (time == seen) return false;
        seen = time;
        return true;
    }

    static DateTime TimeOf(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
    }

    public void Dispose() => stream?.Dispose();
}

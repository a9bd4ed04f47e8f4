using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Playroom.Engine.Storage;

/// <summary>
/// Files and folders of the user's own data: folders made 0700 (missing parents too, whatever the umask), files
/// made 0600 and opened without following a final symbolic link, so a link planted in the data folder cannot
/// send the game's writes somewhere else.
/// </summary>
public static class PrivateFiles
{
    const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const int FileMode600 = 0b110_000_000;

    /// <summary>Makes <paramref name="folder"/> and each missing parent with mode 0700; existing ones keep their mode.</summary>
    public static void CreateFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(full); return; }
        var missing = new Stack<string>();
        for (var d = full; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d))
            missing.Push(d);
        // Each call makes one folder: its parent exists by then, so no folder is made with the default mode.
        while (missing.TryPop(out var d)) Directory.CreateDirectory(d, FolderMode);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing, made 0600 when new; appends or truncates. A final symbolic link is
    /// not followed: opening one fails with an <see cref="IOException"/> that says so.
    /// </summary>
    public static FileStream OpenWrite(string path, bool append)
    {
        if (OperatingSystem.IsWindows())
            return new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);

        int flags = O_WRONLY | O_CREAT | O_CLOEXEC | NoFollow | (append ? O_APPEND : O_TRUNC);
        int fd = open(path, flags, FileMode600);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == ELOOP) throw new IOException($"'{path}' is a symbolic link; the game does not write through links");
            if (errno is EACCES or EPERM) throw new UnauthorizedAccessException($"Access to the path '{path}' is denied");
            throw new IOException($"'{path}' cannot be opened for writing: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try { return new FileStream(handle, FileAccess.Write); }
        catch { handle.Dispose(); throw; }
    }

    /// <summary>
    /// Takes the lock file <paramref name="path"/> (made 0600, not through a link) for this process alone, so that a
    /// second copy of the program does not write the same records; the lock goes with the returned stream, or with
    /// the process however it ends. Null when another process holds it.
    /// </summary>
    public static FileStream? TryLock(string path)
    {
        var stream = OpenWrite(path, append: true);
        if (OperatingSystem.IsWindows()) return stream;
        if (flock((int)stream.SafeFileHandle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0) return stream;
        int errno = Marshal.GetLastPInvokeError();
        stream.Dispose();
        if (errno == EWOULDBLOCK) return null;
        throw new IOException($"'{path}' cannot be locked: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    const int LOCK_EX = 2, LOCK_NB = 4, EWOULDBLOCK = 11;

    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);

    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_APPEND = 0x400, O_CLOEXEC = 0x80000;
    const int EPERM = 1, EACCES = 13, ELOOP = 40;
    // The one flag whose value differs between the Linux architectures the game is built for.
    static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}

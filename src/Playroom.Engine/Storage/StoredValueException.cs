namespace Playroom.Engine.Storage;

/// <summary>
/// A key has a stored value that cannot be returned as text (it is not UTF-8). Callers treat the
/// record as not valid, and usually move it aside with <see cref="PreferenceStore.MoveAside"/>.
/// </summary>
public class StoredValueException : IOException
{
    public StoredValueException(string key, string message, Exception? inner = null)
        : base(message, inner)
    {
        Key = key;
    }

    public string Key { get; }
}

/// <summary>
/// A stored value is larger than the store's limit. On reading the record is to be treated as not
/// valid; on writing nothing was changed on disk.
/// </summary>
public sealed class StoredValueTooLargeException : StoredValueException
{
    public StoredValueTooLargeException(string key, long sizeBytes, long limitBytes)
        : base(key, $"Stored value for key '{key}' is {sizeBytes} bytes or more, over the limit of {limitBytes} bytes")
    {
        SizeBytes = sizeBytes;
        LimitBytes = limitBytes;
    }

    /// <summary>The size seen; on reading, reading stopped once past the limit, so at least this much.</summary>
    public long SizeBytes { get; }

    public long LimitBytes { get; }
}

/// <summary>
/// A key's file is there but cannot be read (no permission, a folder in its place, a read error). Its content is
/// unknown, so it is not to be treated as invalid: callers leave the file alone and try again later.
/// </summary>
public sealed class StoredValueUnreadableException : IOException
{
    public StoredValueUnreadableException(string key, string path, string reason, Exception? inner = null)
        : base($"'{path}' cannot be read: {reason}", inner)
    {
        Key = key;
        Reason = reason;
    }

    public string Key { get; }
    public string Reason { get; }
}

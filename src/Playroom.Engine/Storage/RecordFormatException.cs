namespace Playroom.Engine.Storage;

/// <summary>A text is not a valid record of the expected type: not JSON, not an object, or a field of the wrong type.</summary>
public sealed class RecordFormatException : Exception
{
    public RecordFormatException(Type recordType, string? field, string message, Exception? inner = null)
        : base(message, inner)
    {
        RecordType = recordType;
        Field = field;
    }

    public Type RecordType { get; }

    /// <summary>The field at fault as a JSON path below the record (such as <c>sessions</c> or <c>levelsClear[2]</c>), when known.</summary>
    public string? Field { get; }
}

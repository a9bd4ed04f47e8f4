using System.Buffers;

namespace Playroom.Engine;

/// <summary>
/// A copy of a list for walking it while the hooks it calls change it, in an array borrowed from the shared
/// pool: no allocation once the pool is warm, and safe when a hook starts another walk. Dispose gives it back.
/// </summary>
internal ref struct Snapshot<T> where T : class
{
    T[]? array;
    readonly int count;

    public Snapshot(List<T> list)
    {
        count = list.Count;
        array = count == 0 ? null : ArrayPool<T>.Shared.Rent(count);
        if (array != null) list.CopyTo(array);
    }

    public readonly ReadOnlySpan<T> Items => array == null ? default : new ReadOnlySpan<T>(array, 0, count);

    public void Dispose()
    {
        if (array == null) return;
        Array.Clear(array, 0, count);
        ArrayPool<T>.Shared.Return(array);
        array = null;
    }
}

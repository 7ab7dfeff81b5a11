using System.Buffers;

namespace Velmora.Engine.Platform;

/// <summary>
/// A reusable byte buffer for JSON documents: written by <see cref="JsonHelper.WriteUtf8"/>, filled from a file by
/// <see cref="ReadFrom"/>, parsed with <see cref="JsonHelper.TryParse(ReadOnlySpan{byte}, out System.Text.Json.Nodes.JsonNode?, string?)"/>.
/// Its array comes from the shared pool and is kept (grown by doubling, never shrunk) until <see cref="Dispose"/>, so a
/// document written or read again and again allocates nothing here once the buffer has reached the document's size;
/// a large document then costs no large-object-heap allocation per round trip.
/// <para>One buffer serves one thread at a time.</para>
/// </summary>
public sealed class JsonBuffer : IBufferWriter<byte>, IDisposable
{
    private byte[] array;
    private int count;

    public JsonBuffer(int initialCapacity = 4096)
    {
        array = ArrayPool<byte>.Shared.Rent(Math.Max(initialCapacity, 256));
    }

    /// <summary>The bytes written (or read) since the last <see cref="Clear"/>.</summary>
    public ReadOnlySpan<byte> WrittenSpan => array.AsSpan(0, count);

    public int WrittenCount => count;

    /// <summary>The size of the array held now.</summary>
    public int Capacity => array.Length;

    /// <summary>Forgets the contents; the array is kept.</summary>
    public void Clear() => count = 0;

    public void Advance(int bytes)
    {
        if (bytes < 0 || count + bytes > array.Length) throw new ArgumentOutOfRangeException(nameof(bytes));
        count += bytes;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsMemory(count);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return array.AsSpan(count);
    }

    /// <summary>
    /// Replaces the contents with everything the stream gives until its end; false (contents cut) as soon as it gives
    /// more than <paramref name="maxBytes"/>. <paramref name="lengthHint"/> (a file's length) reserves the room at once.
    /// Stream exceptions pass to the caller; the contents are then undefined.
    /// </summary>
    public bool ReadFrom(Stream stream, long lengthHint = 0, long maxBytes = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(stream);
        count = 0;
        if (lengthHint > 0 && lengthHint < Array.MaxLength) Reserve((int)lengthHint + 1);
        while (true)
        {
            if (count == array.Length) Reserve(1);
            int n = stream.Read(array, count, array.Length - count);
            if (n <= 0) return true;
            count += n;
            if (count > maxBytes) return false;
        }
    }

    private void Reserve(int sizeHint)
    {
        if (sizeHint < 1) sizeHint = 1;
        if (array.Length - count >= sizeHint) return;
        long wanted = Math.Max((long)array.Length * 2, (long)count + sizeHint);
        if (wanted > Array.MaxLength) wanted = Math.Max((long)count + sizeHint, Array.MaxLength);
        if (wanted > Array.MaxLength) throw new OutOfMemoryException("A JSON document cannot be larger than the largest array.");
        var bigger = ArrayPool<byte>.Shared.Rent((int)wanted);
        array.AsSpan(0, count).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(array);
        array = bigger;
    }

    public void Dispose()
    {
        var held = array;
        array = Array.Empty<byte>();
        count = 0;
        if (held.Length > 0) ArrayPool<byte>.Shared.Return(held);
    }
}

/*
 * Builds a zip archive in memory and supplies the CRC-32 it needs. Write sorts and checks the
 * entries, then makes one pass that appends each local header, name and payload to the output
 * while collecting the matching directory record in a second stream. That directory goes after the
 * last payload, followed by the end record that tells a reader where it starts. Crc32 keeps no
 * state but its table, which is filled once and then read by each Compute call.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Velmora.ContentBuilder.Bundles;

/// <summary>
/// Writes a zip archive whose bytes depend only on the entries: entries sorted by name (ordinal), every timestamp
/// 2020-01-01 00:00, no extra fields, "made by" MS-DOS with zero attributes. Entries are deflated when that makes them
/// smaller and stored otherwise.
/// </summary>
public static class DeterministicZip
{
    // 2020-01-01 00:00:00 in MS-DOS date/time form.
    private const ushort DosDate = ((2020 - 1980) << 9) | (1 << 5) | 1;
    private const ushort DosTime = 0;

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries, bool compress = true)
    {
        // Sorting makes the output independent of the caller's order and puts equal names side by
        // side, so the loop below need only compare neighbours.
        var sorted = entries.OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        for (int i = 1; i < sorted.Count; i++)
        {
            if (sorted[i].Key == sorted[i - 1].Key) throw new ArgumentException($"duplicate zip entry '{sorted[i].Key}'");
        }

        using var output = new MemoryStream();
        var central = new MemoryStream();
        // Both header buffers are reused for each entry. Each field is rewritten or cleared per
        // pass, so nothing carries over from the entry before.
        Span<byte> local = stackalloc byte[30];
        Span<byte> dir = stackalloc byte[46];
        foreach (var (name, data) in sorted)
        {
            ValidateName(name);
            var nameBytes = Encoding.UTF8.GetBytes(name);
            // The checksum covers the uncompressed bytes, also when the payload is deflated.
            var crc = Crc32.Compute(data);
            byte[] payload = data;
            ushort method = 0;
            if (compress && data.Length > 0)
            {
                var deflated = Deflate(data);
                // Equal length still counts as no gain: 100 bytes that deflate to 100 stay stored
                // with method 0.
                if (deflated.Length < data.Length) { payload = deflated; method = 8; }
            }
            // Runs before anything of the entry is written, because offsets and sizes go into
            // 32-bit fields and no zip64 records are written.
            if (output.Position > uint.MaxValue || payload.LongLength > uint.MaxValue) throw new InvalidOperationException("bundle too large");
            uint offset = (uint)output.Position;
            ushort flags = 0x0800; // names are UTF-8

            BinaryPrimitives.WriteUInt32LittleEndian(local[0..], 0x04034b50);
            BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(local[6..], flags);
            BinaryPrimitives.WriteUInt16LittleEndian(local[8..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(local[10..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(local[12..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(local[14..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)nameBytes.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(local[28..], 0);
            output.Write(local);
            output.Write(nameBytes);
            output.Write(payload);

            BinaryPrimitives.WriteUInt32LittleEndian(dir[0..], 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[4..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[6..], 20);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[8..], flags);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[10..], method);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[12..], DosTime);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[14..], DosDate);
            BinaryPrimitives.WriteUInt32LittleEndian(dir[16..], crc);
            BinaryPrimitives.WriteUInt32LittleEndian(dir[20..], (uint)payload.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(dir[24..], (uint)data.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(dir[28..], (ushort)nameBytes.Length);
            // extra length, comment length, disk number, internal and external attributes: all zero
            dir[30..42].Clear();
            // Points back to the entry's local header, so the offset has to be taken before that
            // header is written.
            BinaryPrimitives.WriteUInt32LittleEndian(dir[42..], offset);
            central.Write(dir);
            central.Write(nameBytes);
        }

        uint centralOffset = (uint)output.Position;
        central.Position = 0;
        central.CopyTo(output);
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end[0..], 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end[4..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(end[6..], 0);
        // More than 65,535 entries throws an OverflowException here instead of wrapping the 16-bit
        // count.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], checked((ushort)sorted.Count));
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], checked((ushort)sorted.Count));
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], centralOffset);
        BinaryPrimitives.WriteUInt16LittleEndian(end[20..], 0);
        output.Write(end);
        return output.ToArray();
    }

    private static void ValidateName(string name)
    {
        // Splitting on '/' also rejects "a//b" and a trailing slash, since both leave an empty
        // part, so folder entries cannot be written.
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Split('/').Any(p => p is "" or "." or ".."))
        {
            throw new ArgumentException($"invalid zip entry name '{name}'");
        }
    }

    private static byte[] Deflate(byte[] data)
    {
        using var ms = new MemoryStream();
        // The inner using ends the deflate stream before ToArray is called; its last block is only
        // written on dispose, and without it the data would be cut short.
        using (var deflate = new DeflateStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(data);
        return ms.ToArray();
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected, as used by zip).</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        // Starting from all ones and inverting at the end makes empty data give 0.
        uint crc = 0xFFFFFFFFu;
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // One step per bit, lowest first. For i = 128 seven shifts bring c to 1, and the
            // eighth turns it into 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }
}

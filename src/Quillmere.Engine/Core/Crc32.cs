namespace Quillmere.Engine;

// CRC-32 (IEEE 802.3), the checksum of both zip entries and PNG chunks. Eight bytes a step through eight tables:
// packages check every asset they read, so this runs over every byte of loaded content.
internal static class Crc32
{
    private const uint Start = 0xFFFFFFFFu;
    private static readonly uint[] Tables = MakeTables();

    /// <summary>The checksum of one run of bytes.</summary>
    public static uint Compute(ReadOnlySpan<byte> data) => ~Update(Start, data);

    /// <summary>The checksum of two runs of bytes, one after the other.</summary>
    public static uint Compute(ReadOnlySpan<byte> first, ReadOnlySpan<byte> second) => ~Update(Update(Start, first), second);

    private static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        var t = Tables;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            crc ^= (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            var high = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            crc = t[7 * 256 + (crc & 0xFF)] ^ t[6 * 256 + ((crc >> 8) & 0xFF)] ^ t[5 * 256 + ((crc >> 16) & 0xFF)] ^ t[4 * 256 + (crc >> 24)]
                ^ t[3 * 256 + (high & 0xFF)] ^ t[2 * 256 + ((high >> 8) & 0xFF)] ^ t[256 + ((high >> 16) & 0xFF)] ^ t[high >> 24];
        }
        for (; i < data.Length; i++) crc = t[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeTables()
    {
        var tables = new uint[8 * 256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            tables[n] = c;
        }
        for (var n = 0; n < 256; n++)
        {
            for (var k = 1; k < 8; k++) tables[k * 256 + n] = (tables[(k - 1) * 256 + n] >> 8) ^ tables[tables[(k - 1) * 256 + n] & 0xFF];
        }
        return tables;
    }
}

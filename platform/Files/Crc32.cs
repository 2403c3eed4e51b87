using System;

namespace StreetHoldout.Platform.Files;

/// <summary>The standard CRC-32 (IEEE 802.3, reflected, as zip and PNG use it), to notice a damaged file.</summary>
public static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    /// <summary>The state before any byte, for a CRC worked out piece by piece (<see cref="Append"/>, <see cref="Finish"/>).</summary>
    public const uint Start = 0xFFFFFFFFu;

    public static uint Compute(ReadOnlySpan<byte> bytes) => Finish(Append(Start, bytes));

    public static uint Append(uint state, ReadOnlySpan<byte> bytes)
    {
        var crc = state;
        foreach (var b in bytes)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    public static uint Finish(uint state) => ~state;

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

/*
 * Encodes a texture as a PNG signature followed by one IHDR, one IDAT and one IEND chunk. Write
 * builds each payload and WriteChunk frames it with its length and checksum. The pixels are
 * compressed into memory first, because a chunk's length has to precede its data.
 */
using System;
using System.IO;
using System.IO.Compression;
using StreetHoldout.Platform.Graphics;

namespace StreetHoldout.Platform.Content;

/// <summary>Writes a texture as a PNG file (8-bit RGBA), for previews and screenshots of our own art.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Save(Texture texture, string path)
    {
        using var file = File.Create(path);
        Write(texture, file);
    }

    /// <summary>
    /// Writes from the stream's current position without seeking and leaves the stream open for the
    /// caller.
    /// </summary>
    public static void Write(Texture texture, Stream output)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)texture.Width);
        WriteBigEndian(header, 4, (uint)texture.Height);
        // Bit depth 8 and colour type 6 (RGBA); the last three header bytes stay zero: deflate,
        // standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the compressor at the end of this block flushes its final bytes, so raw must
        // not be read earlier; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[(texture.Width * 4) + 1];
            for (var y = 0; y < texture.Height; y++)
            {
                // Each row starts with its filter type; 0 means the bytes are stored unfiltered.
                row[0] = 0;
                for (var x = 0; x < texture.Width; x++)
                {
                    var p = texture[x, y];
                    // Red sits in the lowest byte: 0x80112233 is written as 33 22 11 80.
                    row[1 + (x * 4)] = (byte)(p & 0xFF);
                    row[2 + (x * 4)] = (byte)((p >> 8) & 0xFF);
                    row[3 + (x * 4)] = (byte)((p >> 16) & 0xFF);
                    row[4 + (x * 4)] = (byte)(p >> 24);
                }

                z.Write(row);
            }
        }

        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", Array.Empty<byte>());
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        output.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length, so the running value passes
        // through both calls and is inverted only at the end.
        var crc = Crc(typeBytes, 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc);
        output.Write(crcBytes);
    }

    private static uint Crc(byte[] data, uint crc)
    {
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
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

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}

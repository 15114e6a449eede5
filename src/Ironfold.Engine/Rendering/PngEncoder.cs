/*
 * Builds a complete PNG in memory: Encode copies the pixels into rows of bytes, compresses them as
 * one zlib stream and wraps the result in three chunks, IHDR, IDAT and IEND, in that order.
 * WriteChunk frames each of them and gets its checksum from ChunkCrc, which looks bytes up in a
 * table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironfold.Engine.Rendering;

/// <summary>Writes a texture as an 8-bit RGBA PNG: pictures drawn in code that a server or a file hands on.</summary>
public static class PngEncoder
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(Texture texture)
    {
        int width = texture.Width, height = texture.Height;
        var pixels = texture.Pixels;
        // A filter byte leads each row, so 2x3 pixels take 3 * (2 * 4 + 1) = 27 bytes.
        var raw = new byte[(long)height * (width * 4 + 1)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0; // no row filter: these pictures are small
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                raw[o++] = c.R;
                raw[o++] = c.G;
                raw[o++] = c.B;
                raw[o++] = c.A;
            }
        }
        using var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last bytes, so this must happen before ToArray
        // below.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, compressed.ToArray());
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the body alone, while the checksum also covers the type.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, ChunkCrc(type, body));
        s.Write(word);
    }

    /// <summary>The checksum a chunk of <paramref name="type"/> and <paramref name="body"/> ends with.</summary>
    internal static uint ChunkCrc(ReadOnlySpan<byte> type, ReadOnlySpan<byte> body) => Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}

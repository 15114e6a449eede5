using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>
/// Small pictures built to hurt a decoder: chunk and segment lengths past the end of the file,
/// sizes beyond the cap, image data that inflates far past what its header needs. Shared by the
/// decoder's tests and the allocation bench.
/// </summary>
public static class HostilePictures
{
    /// <summary>A 16x8 baseline JPEG: blue on the left half, red on the right.</summary>
    public const string TwoColourJpegBase64 =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAABwj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFQEBAQAAAAAAAAAAAAAAAAAACAn/xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oADAMBAAIRAxEAPwCXzsF8oIzr2P/Z";

    public static byte[] TwoColourJpeg() => Convert.FromBase64String(TwoColourJpegBase64);

    /// <summary>Where the two-colour JPEG's frame header (its 0xFFC0 marker) starts.</summary>
    public static int JpegFrameAt(byte[] jpeg)
    {
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xC0) return i;
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>The 13 bytes of a PNG header chunk.</summary>
    public static byte[] Header(uint width, uint height, byte bitDepth = 8, byte colorType = 6, byte interlace = 0)
    {
        var h = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(h, width);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), height);
        h[8] = bitDepth;
        h[9] = colorType;
        h[12] = interlace;
        return h;
    }

    public static byte[] Zlib(ReadOnlySpan<byte> raw, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, level, leaveOpen: true)) zs.Write(raw);
        return z.ToArray();
    }

    /// <summary>Compresses <paramref name="count"/> zero bytes without holding them.</summary>
    public static byte[] ZlibOfZeros(long count)
    {
        var zeros = new byte[1 << 20];
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true))
            for (long left = count; left > 0; left -= zeros.Length) zs.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
        return z.ToArray();
    }

    /// <summary>A PNG of the given chunks after the signature, each with its right CRC.</summary>
    public static byte[] Png(params (string Type, byte[] Body)[] chunks)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var (type, body) in chunks) Chunk(png, Encoding.Latin1.GetBytes(type), body, body.Length);
        return png.ToArray();
    }

    /// <summary>Writes one chunk whose length field says <paramref name="claimed"/>, whatever its body holds.</summary>
    public static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body, long claimed)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)claimed);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, PngEncoder.ChunkCrc(type, body));
        s.Write(word);
    }

    /// <summary>A well-formed RGBA PNG of raw rows (each with its filter byte) as they are.</summary>
    public static byte[] PngOfRows(uint width, uint height, byte[] rows, byte colorType = 6, byte bitDepth = 8, byte interlace = 0) =>
        Png(("IHDR", Header(width, height, bitDepth, colorType, interlace)), ("IDAT", Zlib(rows)), ("IEND", []));

    /// <summary>A few hundred bytes whose image data chunk claims <paramref name="claimed"/> bytes.</summary>
    public static byte[] DataChunkClaiming(long claimed)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR"u8, Header(64, 64), 13);
        var data = Zlib(new byte[64 * 257]);
        Chunk(png, "IDAT"u8, data, claimed);
        Chunk(png, "IEND"u8, [], 0);
        return png.ToArray();
    }

    /// <summary>A 1x1 RGBA picture whose image data inflates to <paramref name="inflated"/> bytes.</summary>
    public static byte[] InflationBomb(long inflated) =>
        Png(("IHDR", Header(1, 1)), ("IDAT", ZlibOfZeros(inflated)), ("IEND", []));

    /// <summary>The two-colour JPEG with its frame header claiming another size.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var jpeg = TwoColourJpeg();
        int sof = JpegFrameAt(jpeg);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(sof + 7), (ushort)width);
        return jpeg;
    }

    /// <summary>Every class of hostile file, by name; none of them may be accepted as a picture.</summary>
    public static IEnumerable<(string Name, byte[] File)> Refused(long bombSize = 64L << 20)
    {
        yield return ("data chunk claiming 512 MB", DataChunkClaiming(512L << 20));
        yield return ("data chunk claiming 1 GB", DataChunkClaiming(1L << 30));
        yield return ("data chunk claiming 4 GB - 1", DataChunkClaiming(uint.MaxValue));
        yield return ($"1x1 inflating to {bombSize >> 20} MB", InflationBomb(bombSize));
        yield return ("header over the cap", Png(("IHDR", Header(100_000, 100_000)), ("IDAT", Zlib([0])), ("IEND", [])));
        yield return ("header 2048x2048, data for one row", Png(("IHDR", Header(2048, 2048)), ("IDAT", Zlib(new byte[2048 * 4 + 1])), ("IEND", [])));
        yield return ("no header", Png(("IDAT", Zlib([0, 1, 2, 3, 4])), ("IEND", [])));
        yield return ("header after the data", Png(("IDAT", Zlib([0, 1, 2, 3, 4])), ("IHDR", Header(1, 1)), ("IEND", [])));
        yield return ("two headers", Png(("IHDR", Header(1, 1)), ("IHDR", Header(2048, 2048)), ("IDAT", Zlib([0, 1, 2, 3, 4])), ("IEND", [])));
        yield return ("header chunk of 12 bytes", Png(("IHDR", Header(1, 1)[..12]), ("IDAT", Zlib([0, 1, 2, 3, 4])), ("IEND", [])));
        yield return ("image data split by a comment", Png(("IHDR", Header(1, 2)), ("IDAT", Zlib(new byte[10])[..4]), ("tEXt", "a\0b"u8.ToArray()),
            ("IDAT", Zlib(new byte[10])[4..]), ("IEND", [])));
        yield return ("no image data", Png(("IHDR", Header(1, 1)), ("IEND", [])));
        yield return ("no closing chunk", Png(("IHDR", Header(1, 1)), ("IDAT", Zlib([0, 1, 2, 3, 4]))));
        yield return ("chunk name of NULs", Png(("IHDR", Header(1, 1)), ("\0\0\0\0", []), ("IDAT", Zlib([0, 1, 2, 3, 4])), ("IEND", [])));
        yield return ("palette picture without a palette", Png(("IHDR", Header(1, 1, 8, 3)), ("IDAT", Zlib([0, 0])), ("IEND", [])));
        yield return ("unknown row filter", PngOfRows(1, 1, [9, 1, 2, 3, 4]));
        yield return ("not a zlib stream", Png(("IHDR", Header(1, 1)), ("IDAT", [0x12, 0x34, 0x56, 0x78, 0x9A]), ("IEND", [])));
        yield return ("JPEG claiming 65535x65535", JpegClaiming(65535, 65535));
        yield return ("JPEG claiming 0 rows", JpegClaiming(16, 0));
        var longSegment = TwoColourJpeg();
        longSegment[4] = 0xFF;
        longSegment[5] = 0xF0;
        yield return ("JPEG segment past the end", longSegment);
        var lossless = TwoColourJpeg();
        lossless[JpegFrameAt(lossless) + 1] = 0xC3;
        yield return ("JPEG of lossless coding", lossless);
    }
}

/*
 * Tests the image decoder on PNG and JPEG bytes held in memory. PNGs come from the small writer
 * here, which applies a chosen row filter, or from the engine's own encoder; the JPEG is an
 * embedded constant. Tests of valid pictures compare decoded pixels with the source values, while
 * the others damage a good file at a known byte offset and expect a null texture with a reason.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

public class ImageDecoderTests
{
    /// <summary>A minimal PNG writer: every row with the given filter, all in one IDAT chunk.</summary>
    private static byte[] Encode(int width, int height, int colorType, Func<int, int, byte[]> pixel, int filter, byte[]? palette = null)
    {
        // A palette picture (type 3) stores one index byte per pixel, so it has one channel here
        // although it decodes to colour.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        // The row above the first one counts as all zeros, so filters 2 to 4 need no special case
        // at y = 0.
        var prev = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = new byte[stride];
            for (int x = 0; x < width; x++) pixel(x, y).CopyTo(row, x * channels);
            raw[y * (stride + 1)] = (byte)filter;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the unfiltered bytes: a is the same channel one pixel to the
                // left, b the byte above, c the one above a. Left of the first pixel they are 0.
                int a = i >= channels ? row[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder's addition undoes: 10 - 250 is
                // stored as 16, and 250 + 16 wraps back to 10.
                raw[y * (stride + 1) + 1 + i] = (byte)(row[i] - predictor);
            }
            prev = row;
        }
        using var z = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this must finish before
        // z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 to 12 stay zero: deflate compression, the standard filter set and no
        // interlacing.
        header[8] = 8;
        header[9] = (byte)colorType;
        Chunk(png, "IHDR", header);
        if (palette is not null) Chunk(png, "PLTE", palette);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. Ties go to a, then b, an order PNG fixes, so
    /// changing it would corrupt rows. With a = 10, b = 20, c = 15 the estimate is 15 and c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        // The CRC is left as zeros, so tests expecting a picture from this writer rely on the
        // decoder not rejecting a wrong checksum.
        s.Write(new byte[4]);
    }

    /// <summary>
    /// Channels follow different formulas, so swapped channels or shifted pixels show up. Products
    /// wrap to a byte: at (6, 4) blue is 264, stored as 8.
    /// </summary>
    private static Color32 Expected(int x, int y) => new((byte)(x * 37), (byte)(y * 53), (byte)(x * y * 11), (byte)(255 - x * 3));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterDecodesToTheSamePixels(int filter)
    {
        var png = Encode(7, 5, 6, (x, y) => { var c = Expected(x, y); return [c.R, c.G, c.B, c.A]; }, filter);
        var t = ImageDecoder.Decode(png, out string? error);
        Assert.Null(error);
        Assert.NotNull(t);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++) Assert.Equal(Expected(x, y), t.GetPixel(x, y));
    }

    [Theory]
    [InlineData(0, 90, 90, 90, 255)]
    [InlineData(2, 10, 20, 30, 255)]
    [InlineData(4, 90, 90, 90, 128)]
    [InlineData(3, 200, 100, 50, 255)]
    public void GreyRgbGreyAlphaAndPalettePicturesDecode(int colorType, int r, int g, int b, int a)
    {
        byte[] sample = colorType switch
        {
            0 => [90],
            2 => [10, 20, 30],
            4 => [90, 128],
            _ => [1],
        };
        // Index 1 selects the second RGB entry, (200, 100, 50).
        byte[]? palette = colorType == 3 ? [0, 0, 0, 200, 100, 50] : null;
        // Filter 1 stores differences from the left, so reading pixel (2, 1) correctly needs the
        // whole second row summed up.
        var t = ImageDecoder.Decode(Encode(3, 2, colorType, (_, _) => sample, 1, palette), out string? error);
        Assert.Null(error);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), t!.GetPixel(2, 1));
    }

    [Fact]
    public void DamagedOrForeignFilesAreRefusedWithAReason()
    {
        var good = Encode(4, 4, 2, (_, _) => [1, 2, 3], 0);

        Assert.Null(ImageDecoder.Decode("GIF89a"u8, out string? e1));
        Assert.Contains("not a PNG", e1);
        // Forty bytes end inside the type name of the IDAT chunk.
        Assert.Null(ImageDecoder.Decode(good.AsSpan(0, 40), out string? e2));
        Assert.NotNull(e2);
        var huge = (byte[])good.Clone();
        // The width sits at byte 16, after the 8-byte signature and the chunk's length and type.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100_000);
        Assert.Null(ImageDecoder.Decode(huge, out string? e3));
        Assert.Contains("outside", e3);
        var garbled = (byte[])good.Clone();
        // Compressed data starts at byte 41: 8 of signature, 25 of header chunk, 8 of IDAT length
        // and type.
        for (int i = 41; i < 50; i++) garbled[i] ^= 0x5A;
        Assert.Null(ImageDecoder.Decode(garbled, out string? e4));
        Assert.NotNull(e4);
        Assert.Null(ImageDecoder.DecodeFile("/nonexistent/picture.png", out string? e5));
        Assert.NotNull(e5);
    }

    [Fact]
    public void TheDominantColourShareTellsAFlatPictureFromARealOne()
    {
        var flat = Texture.Solid(Color.Black);
        var stripes = Texture.FromFunction(10, 10, (x, _) => x < 3 ? Color.Red : Color.Blue);
        Assert.Equal(1f, ImageDecoder.DominantColorShare(flat));
        // Seven of ten columns are blue, so the largest share is 70 of 100 pixels.
        Assert.Equal(0.7f, ImageDecoder.DominantColorShare(stripes), 4);
    }

    /// <summary>A 16x8 baseline JPEG: blue on the left half, red on the right.</summary>
    private const string TwoColourJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAABwj/xAAUEAEAAAAAAAAAAAAAAAAAAAAA/8QAFQEBAQAAAAAAAAAAAAAAAAAACAn/xAAUEQEAAAAAAAAAAAAAAAAAAAAA/9oADAMBAAIRAxEAPwCXzsF8oIzr2P/Z";

    [Fact]
    public void AJpegDecodesCloseToItsColours()
    {
        var t = ImageDecoder.Decode(Convert.FromBase64String(TwoColourJpeg), out string? error);
        Assert.Null(error);
        Assert.Equal((16, 8), (t!.Width, t.Height));
        // JPEG is lossy, so each channel may be off by 24. Both sampled pixels lie well away from
        // the colour border at x = 8.
        static void Near(int r, int g, int b, Color32 c)
        {
            Assert.InRange(c.R, r - 24, r + 24);
            Assert.InRange(c.G, g - 24, g + 24);
            Assert.InRange(c.B, b - 24, b + 24);
        }
        Near(0x20, 0x60, 0xC0, t.GetPixel(2, 4));
        Near(0xE0, 0x40, 0x20, t.GetPixel(13, 4));
    }

    [Theory]
    [InlineData(2048, 1, 2048, true)]
    [InlineData(2049, 1, 2048, false)]
    [InlineData(1, 2049, 2048, false)]
    [InlineData(64, 64, 32, false)]
    public void TheSizeCapIsCheckedBeforeThePixels(int width, int height, int cap, bool accepted)
    {
        // Only the header's size fields are patched; the data still holds one pixel. An oversized
        // picture must therefore be refused for its size, not for missing data.
        var png = PngEncoder.Encode(new Texture(1, 1));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var t = ImageDecoder.Decode(png, out string? error, maxDimension: cap);
        if (accepted)
        {
            // The header passes; the one pixel of data then falls short of the claimed size.
            Assert.DoesNotContain("outside", error ?? "");
        }
        else
        {
            Assert.Null(t);
            Assert.Contains("outside 1.." + cap, error);
        }
    }

    [Fact]
    public void WhatTheEncoderWritesTheDecoderReadsBack()
    {
        // Alpha runs from 200 to 208, so the round trip also covers transparency, and PNG being
        // lossless allows exact comparison.
        var original = Texture.FromFunction(9, 4, (x, y) => Color.FromBytes((byte)(x * 28), (byte)(y * 60), 99, (byte)(200 + x)));
        var t = ImageDecoder.Decode(PngEncoder.Encode(original), out string? error);
        Assert.Null(error);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 9; x++) Assert.Equal(original.GetPixel(x, y), t!.GetPixel(x, y));
    }

    [Theory]
    [InlineData("")]
    [InlineData("BM6")]
    [InlineData("<html>oops</html>")]
    public void OtherFormatsAndEmptyBodiesAreRefused(string text)
    {
        Assert.Null(ImageDecoder.Decode(System.Text.Encoding.ASCII.GetBytes(text), out string? error));
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData(4, 0x93, 0x10)]   // the first segment claims 37 KB in a 291-byte file
    [InlineData(4, 0xFF, 0xFF)]
    [InlineData(0x16, 0x7F, 0x00)] // a quantisation table running past the end
    public async Task ASegmentLengthPastTheEndOfAJpegIsRefusedNotLoopedOn(int at, int high, int low)
    {
        // Offset 4 is the length of the first segment, after the start marker and the segment's
        // own marker. That segment is 16 bytes long, which puts the next length at 4 + 16 + 2 =
        // 0x16. Lengths are big-endian, high byte first.
        var jpeg = Convert.FromBase64String(TwoColourJpeg);
        jpeg[at] = (byte)high;
        jpeg[at + 1] = (byte)low;
        // Run aside with a generous bound: the fault this guards against is a decoder that never returns.
        var (texture, reason) = await Task.Run(() => (ImageDecoder.Decode(jpeg, out string? error), error)).WaitAsync(TimeSpan.FromSeconds(20));
        // Reached only if decoding ended in time; otherwise WaitAsync throws a TimeoutException
        // and the test fails, though the worker is not stopped.
        Assert.Null(texture);
        Assert.NotNull(reason);
    }
}

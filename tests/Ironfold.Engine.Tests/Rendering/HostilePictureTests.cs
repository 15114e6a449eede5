using System.Buffers.Binary;
using Ironfold.Engine.Rendering;
using StbImageSharp;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>Pictures from servers and files the game does not control: bounded memory, refusals with reasons, never a throw.</summary>
public class HostilePictureTests
{
    /// <summary>What a picture at the cap may cost: its pixels twice over (the JPEG decoder's own
    /// copy and the texture) and a small margin. The file's bytes are not copied.</summary>
    private const long Budget = 2L * ImageDecoder.MaxDimension * ImageDecoder.MaxDimension * 4 + (1 << 20);

    public static TheoryData<string> RefusedNames() => [.. HostilePictures.Refused().Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(RefusedNames))]
    public void EachClassOfHostileFileIsRefusedWithAReasonAndBoundedMemory(string name)
    {
        var file = HostilePictures.Refused().Single(c => c.Name == name).File;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var texture = ImageDecoder.Decode(file, file.Length, out string? error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(texture);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.DoesNotContain(error!, char.IsControl);
        Assert.InRange(allocated, 0, Budget);
    }

    [Theory]
    [InlineData("data chunk claiming 512 MB", "claims 536870912 bytes, past the end")]
    [InlineData("1x1 inflating to 64 MB", "inflates past the 5 bytes")]
    [InlineData("header 2048x2048, data for one row", "ends after 8193 of the 16779264 bytes")]
    [InlineData("no header", "header chunk is missing")]
    [InlineData("chunk name of NULs", "('\\x00\\x00\\x00\\x00')")]
    [InlineData("JPEG claiming 65535x65535", "65535x65535, outside 1..2048")]
    public void ARefusalSaysWhatIsWrong(string name, string reason)
    {
        var file = HostilePictures.Refused().Single(c => c.Name == name).File;
        Assert.Null(ImageDecoder.Decode(file, out string? error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AnInflationBombStopsAtTheSizeItsHeaderNeeds()
    {
        // 64 MB of zeros behind a 1x1 picture: refused having inflated a few bytes past its five.
        var bomb = HostilePictures.InflationBomb(64L << 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(ImageDecoder.Decode(bomb, bomb.Length, out _));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Fact]
    public void ImageDataInSeveralChunksAndALastChunkWithoutEndMarkerOfItsStreamStillDecode()
    {
        var rows = new byte[2 * 5];
        rows[1] = 200;
        rows[6] = 100;
        var z = HostilePictures.Zlib(rows);
        var png = HostilePictures.Png(("IHDR", HostilePictures.Header(1, 2)), ("IDAT", z[..3]), ("IDAT", []), ("IDAT", z[3..]), ("tEXt", "k\0v"u8.ToArray()), ("IEND", []));
        var t = ImageDecoder.Decode(png, out string? error);
        Assert.Null(error);
        Assert.Equal(200, t!.GetPixel(0, 0).R);
        Assert.Equal(100, t.GetPixel(0, 1).R);
    }

    /// <summary>Every colour type and bit depth, plain and interlaced, with palettes and transparency,
    /// decodes to the pixels the reference decoder gives for the same file.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 4)]
    [InlineData(0, 8)]
    [InlineData(0, 16)]
    [InlineData(2, 8)]
    [InlineData(2, 16)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    [InlineData(3, 4)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(4, 16)]
    [InlineData(6, 8)]
    [InlineData(6, 16)]
    public void EveryFormatDecodesAsTheReferenceDecoderDoes(int colorType, int bitDepth)
    {
        var random = new Random(colorType * 100 + bitDepth);
        foreach (byte interlace in new byte[] { 0, 1 })
        {
            foreach (var (w, h) in new[] { (1, 1), (3, 5), (13, 9), (33, 2) })
            {
                var png = RandomPng(random, w, h, (byte)colorType, (byte)bitDepth, interlace);
                var reference = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
                var t = ImageDecoder.Decode(png, out string? error);
                Assert.True(t is not null, error);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int i = (y * w + x) * 4;
                        var expected = new Color32(reference.Data[i], reference.Data[i + 1], reference.Data[i + 2], reference.Data[i + 3]);
                        Assert.True(expected == t.GetPixel(x, y), $"{w}x{h} interlace {interlace} at ({x}, {y}): {t.GetPixel(x, y)}, expected {expected}");
                    }
            }
        }
    }

    /// <summary>Random rows with random filters: any such data is a valid picture of its header.</summary>
    private static byte[] RandomPng(Random random, int w, int h, byte colorType, byte bitDepth, byte interlace)
    {
        long size = PngReader.InflatedSize(w, h, colorType, bitDepth, interlace == 1);
        var raw = new byte[size];
        random.NextBytes(raw);
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Mark each row's filter byte by walking the rows of every pass.
        int at = 0;
        var passes = interlace == 1
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : new[] { (0, 0, 1, 1) };
        foreach (var (x0, y0, dx, dy) in passes)
        {
            int pw = (w - x0 + dx - 1) / dx, ph = (h - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0) continue;
            int rowBytes = (pw * channels * bitDepth + 7) / 8;
            for (int r = 0; r < ph; r++, at += rowBytes + 1) raw[at] = (byte)random.Next(5);
        }
        var chunks = new List<(string, byte[])> { ("IHDR", HostilePictures.Header((uint)w, (uint)h, bitDepth, colorType, interlace)) };
        int top = (1 << Math.Min((int)bitDepth, 16)) - 1;
        if (colorType == 3)
        {
            var palette = new byte[256 * 3];
            random.NextBytes(palette);
            chunks.Add(("PLTE", palette));
            var alpha = new byte[random.Next(1, 200)];
            random.NextBytes(alpha);
            chunks.Add(("tRNS", alpha));
        }
        else if (colorType is 0 or 2)
        {
            // A transparent colour that occurs: the first pixel's, which every filter leaves as it is.
            const int first = 1;
            var key = new byte[colorType == 0 ? 2 : 6];
            for (int c = 0; c < key.Length / 2; c++)
            {
                int sample = bitDepth == 16 ? (raw[first + c * 2] << 8) | raw[first + c * 2 + 1]
                    : bitDepth == 8 ? raw[first + c] : (raw[first] >> (8 - bitDepth)) & top;
                BinaryPrimitives.WriteUInt16BigEndian(key.AsSpan(c * 2), (ushort)sample);
            }
            chunks.Add(("tRNS", key));
        }
        chunks.Add(("IDAT", HostilePictures.Zlib(raw)));
        chunks.Add(("IEND", []));
        return HostilePictures.Png([.. chunks]);
    }
}

using System.Buffers.Binary;
using Ironfold.Engine.Rendering;

namespace Ironfold.Engine.Tests.Rendering;

/// <summary>
/// Thousands of damaged PNGs and JPEGs from a fixed seed: chunk and segment lengths, checksums,
/// sizes, truncation, damaged compressed streams. None may throw, none may allocate more than a
/// picture at the cap needs, and whatever is accepted keeps within the cap.
/// </summary>
public class PictureFuzzTests
{
    private const long Budget = 2L * ImageDecoder.MaxDimension * ImageDecoder.MaxDimension * 4 + (1 << 20);

    private static List<byte[]> Seeds()
    {
        var random = new Random(11);
        var seeds = new List<byte[]> { HostilePictures.TwoColourJpeg() };
        foreach (var (colorType, depth, interlace) in new (byte, byte, byte)[] { (6, 8, 0), (2, 16, 1), (3, 4, 0), (0, 1, 1), (4, 8, 0) })
        {
            int w = 12, h = 7;
            long size = PngReader.InflatedSize(w, h, colorType, depth, interlace == 1);
            var raw = new byte[size];
            random.NextBytes(raw);
            for (int i = 0; i < raw.Length; i++) raw[i] %= 5; // small values: valid filters wherever a row starts
            var chunks = new List<(string, byte[])> { ("IHDR", HostilePictures.Header((uint)w, (uint)h, depth, colorType, interlace)) };
            if (colorType == 3) chunks.Add(("PLTE", new byte[16 * 3]));
            var z = HostilePictures.Zlib(raw);
            chunks.Add(("IDAT", z[..(z.Length / 2)]));
            chunks.Add(("IDAT", z[(z.Length / 2)..]));
            chunks.Add(("IEND", []));
            seeds.Add(HostilePictures.Png([.. chunks]));
        }
        return seeds;
    }

    [Fact]
    public void DamagedPicturesNeverThrowNorAllocatePastTheCap()
    {
        var random = new Random(20270103);
        var seeds = Seeds();
        int accepted = 0, refused = 0;
        for (int n = 0; n < 20000; n++)
        {
            var seed = seeds[n % seeds.Count];
            var file = Mutate(random, seed);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var texture = ImageDecoder.Decode(file, file.Length, out string? error);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated <= Budget, $"case {n}: {allocated} bytes for a {file.Length}-byte file");
            if (texture is null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error), $"case {n}: refused without a reason");
                refused++;
            }
            else
            {
                Assert.InRange(texture.Width, 1, ImageDecoder.MaxDimension);
                Assert.InRange(texture.Height, 1, ImageDecoder.MaxDimension);
                accepted++;
            }
        }
        // Both outcomes occur, so the damage neither always misses nor always hits the decoder's checks.
        Assert.True(accepted > 100 && refused > 100, $"{accepted} accepted, {refused} refused");
    }

    private static byte[] Mutate(Random random, byte[] seed)
    {
        var file = (byte[])seed.Clone();
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            switch (random.Next(8))
            {
                case 0: // a random byte anywhere
                    file[random.Next(8, file.Length)] = (byte)random.Next(256);
                    break;
                case 1: // a chunk's or segment's length, small change or huge
                {
                    int at = Boundary(random, file);
                    uint value = random.Next(3) == 0 ? (uint)random.Next() * 2u : BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at)) + (uint)random.Next(-3, 4);
                    BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at), value);
                    break;
                }
                case 2: // a checksum
                    file[^(random.Next(1, 5))] ^= (byte)random.Next(1, 256);
                    break;
                case 3: // the header's or the frame's size
                {
                    int at = seed[0] == 0x89 ? 16 + random.Next(8) : HostilePictures.JpegFrameAt(seed) + 5 + random.Next(4);
                    if (at < file.Length) file[at] = (byte)random.Next(256);
                    break;
                }
                case 4: // truncation
                    Array.Resize(ref file, random.Next(1, file.Length));
                    break;
                case 5: // the compressed stream's bytes
                {
                    int at = Math.Min(file.Length - 1, random.Next(41, 41 + 40));
                    file[at] ^= (byte)(1 << random.Next(8));
                    break;
                }
                case 6: // bytes repeated: a chunk or segment seen twice
                {
                    int from = random.Next(8, file.Length), count = Math.Min(random.Next(1, 64), file.Length - from);
                    file = [.. file[..from], .. file.AsSpan(from, count), .. file[from..]];
                    break;
                }
                default: // bytes dropped
                {
                    int from = random.Next(8, file.Length), count = Math.Min(random.Next(1, 32), file.Length - from);
                    file = [.. file[..from], .. file[(from + count)..]];
                    break;
                }
            }
            if (file.Length < 12) break;
        }
        return file;
    }

    /// <summary>A place where a length field is likely to be: a chunk start in a PNG, a segment in a JPEG.</summary>
    private static int Boundary(Random random, byte[] file)
    {
        int at = 8, pick = random.Next(6);
        if (file[0] == 0x89)
        {
            for (int i = 0; i < pick && at + 12 <= file.Length; i++)
            {
                uint len = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
                if (len > (uint)file.Length) break;
                at += (int)len + 12;
            }
            return Math.Min(at, file.Length - 4);
        }
        return Math.Min(2 + random.Next(file.Length - 6), file.Length - 4);
    }
}

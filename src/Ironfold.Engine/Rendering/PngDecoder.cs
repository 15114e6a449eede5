/*
 * Turns PNG bytes into a Texture and reports a refusal as null plus a reason in error. DecodeFile
 * loads a file and passes its bytes to Decode, which wraps DecodeCore so that damaged compressed
 * data ends in the same kind of result. DecodeCore gathers the header, palette and compressed data
 * from the chunks, inflates that data, then restores the rows from top to bottom, because a
 * filtered row may build on the finished row above it. DominantColorShare works apart from
 * decoding and measures how flat a finished texture is.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Reads PNG pictures into textures: 8-bit grey, grey with alpha, RGB, RGBA and palette images, not
/// interlaced (what screenshots, our exports and common web pictures are). Anything else is refused
/// with a reason rather than an exception.
/// </summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest width or height accepted, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxSize = Texture.MaxSize;

    public static Texture? Decode(ReadOnlySpan<byte> data, out string? error, string name = "Picture")
    {
        // A corrupt zlib stream surfaces as InvalidDataException from the read inside DecodeCore;
        // other exception types pass through to the caller.
        try
        {
            return DecodeCore(data, out error, name);
        }
        catch (InvalidDataException e)
        {
            error = $"the compressed pixel data is damaged ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// The texture takes the file's name without its extension; a path that cannot be read gives
    /// null with the exception's own message.
    /// </summary>
    public static Texture? DecodeFile(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
        return Decode(bytes, out error, Path.GetFileNameWithoutExtension(path));
    }

    private static Texture? DecodeCore(ReadOnlySpan<byte> data, out string? error, string name)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        // A colour type of -1 means no header has been seen yet, which is checked after the loop.
        int pos = 8, width = 0, height = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        // One zlib stream may be split over several IDAT chunks, so their bodies are joined here
        // before anything is inflated.
        using var compressed = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // A chunk is 4 bytes of length, 4 of type, the body and a 4-byte checksum, hence 12
            // beyond the body. The sum is done in long because a huge length would wrap an int and
            // slip past the test. A 13-byte header at position 8 has its body at 16 and the next
            // chunk at 33.
            if (length < 0 || pos + 12 + (long)length > data.Length)
            {
                error = "a chunk runs past the end of the file";
                return null;
            }
            var body = data.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                {
                    error = "the header is too short";
                    return null;
                }
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int bitDepth = body[8];
                colorType = body[9];
                if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
                {
                    error = $"size {width}x{height} is outside 1..{MaxSize}";
                    return null;
                }
                if (bitDepth != 8 || body[12] != 0 || colorType is not (0 or 2 or 3 or 4 or 6))
                {
                    error = $"only 8-bit non-interlaced pictures are read (bit depth {bitDepth}, colour type {colorType}, interlace {body[12]})";
                    return null;
                }
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) compressed.Write(body);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (colorType < 0)
        {
            error = "the header is missing";
            return null;
        }
        if (colorType == 3 && palette is null)
        {
            error = "a palette picture has no palette";
            return null;
        }

        // Bytes per pixel in the file; a palette pixel is a single index. The last arm stands for
        // type 6, as the header check lets no other value through.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is stored as one filter byte followed by its pixels: a 2x2 RGB picture has a
        // stride of 6 and needs 14 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end, so without this the decompressor would find
        // nothing to read.
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A single read may return less than asked, so it repeats until the buffer is full
                // or the stream ends with 0.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "the pixel data ends early";
                return null;
            }
        }

        var texture = new Texture(width, height, name);
        var pixels = texture.Pixels;
        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two arrays swap roles, so the finished row becomes the one above and the older one
        // is overwritten.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[(long)y * (stride + 1)];
            Array.Copy(raw, (long)y * (stride + 1) + 1, row, 0, stride);
            if (!Unfilter(filter, row, previous, channels))
            {
                error = $"row {y} uses unknown filter {filter}";
                return null;
            }
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = colorType switch
                {
                    0 => new Color32(row[i], row[i], row[i], 255),
                    2 => new Color32(row[i], row[i + 1], row[i + 2], 255),
                    3 => PaletteColor(palette!, paletteAlpha, row[i]),
                    4 => new Color32(row[i], row[i], row[i], row[i + 1]),
                    _ => new Color32(row[i], row[i + 1], row[i + 2], row[i + 3]),
                };
            }
            (previous, row) = (row, previous);
        }
        texture.Apply();
        error = null;
        return texture;
    }

    /// <summary>
    /// An index beyond the palette gives the default colour, all zeros. The alpha list may be
    /// shorter than the palette; entries past its end are opaque.
    /// </summary>
    private static Color32 PaletteColor(byte[] palette, byte[]? alpha, int index)
    {
        int p = index * 3;
        if (p + 2 >= palette.Length) return default;
        byte a = alpha is not null && index < alpha.Length ? alpha[index] : (byte)255;
        return new Color32(palette[p], palette[p + 1], palette[p + 2], a);
    }

    /// <summary>
    /// Restores a row in place by adding back a prediction from finished bytes: the same channel
    /// one pixel to the left (bpp bytes back), the one above, or both. Additions wrap at 256 by
    /// design, and bytes left of the first pixel count as 0.
    /// </summary>
    private static bool Unfilter(int filter, byte[] row, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += prev[i];
                return true;
            case 3:
                // The sum is an int, so it cannot overflow before halving: left 100 and above 51
                // add 75.
                for (int i = 0; i < row.Length; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks whichever of left, above and upper left is nearest to a + b - c, ties
                    // going in that order. With a = 50, b = 60 and c = 50 the estimate is 60, so b
                    // is added.
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>The share of pixels (0..1) that have the picture's most common colour: 1 for a flat picture.</summary>
    public static float DominantColorShare(Texture texture)
    {
        var pixels = texture.Pixels;
        if (pixels.Length == 0) return 1f;
        var counts = new Dictionary<Color32, int>();
        int best = 0;
        foreach (var p in pixels)
        {
            // A colour not met before leaves n at 0, so its first count becomes 1.
            counts.TryGetValue(p, out int n);
            counts[p] = ++n;
            if (n > best) best = n;
        }
        return (float)best / pixels.Length;
    }
}

/*
 * Turns a PNG held in a byte array into a texture, or returns null with a message saying what is
 * wrong. Walk goes over the chunks first and fills a Header with sizes and offsets. Then
 * DataChunkStream feeds the image data to a zlib stream, from which Inflate takes one row at a
 * time; Unfilter restores the row in place and WriteRow turns it into pixels. These later steps
 * rely on Walk's checks and don't repeat them, so Walk has to succeed first.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Reads PNG files with memory bounded by what the header declares: the chunks are walked and
/// checked against the file before anything is allocated, and the image data is inflated row by
/// row into two row buffers and the texture, refusing the picture as soon as the data would
/// inflate past the exact size the header's width, height, colour type, bit depth and interlacing
/// need. A hostile file can make it allocate no more than a picture of the size cap needs.
/// </summary>
/// <remarks>Thread-safe: no shared state.</remarks>
internal static class PngReader
{
    /// <summary>
    /// Walk starts reading chunks right after these bytes.
    /// </summary>
    private const int SignatureLength = 8;

    /// <summary>Adam7's passes: first column and row, column and row steps.</summary>
    private static ReadOnlySpan<byte> Adam7 => [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];

    /// <summary>
    /// What Walk learns about the picture. Offsets count from the picture's start, so an index into
    /// the array needs start added. Zero can mean "none" because the signature occupies offset 0.
    /// </summary>
    private struct Header
    {
        public int Width, Height, BitDepth, ColorType, Channels;
        public bool Interlaced;
        public int PaletteAt, PaletteCount;     // offsets into the file, 0 when none
        public int TransparencyAt, TransparencyLength;
        /// <summary>
        /// Points at the chunk's length field, unlike PaletteAt and TransparencyAt, which point at
        /// the chunk's body.
        /// </summary>
        public int FirstDataChunk;
    }

    public static Texture? Read(byte[] data, int start, int length, string name, int maxDimension, out string? error)
    {
        // Nothing is allocated for pixels until the walk has accepted the header and the chunk
        // layout.
        if (!Walk(data, start, length, maxDimension, out var h, out error)) return null;
        var texture = new Texture(h.Width, h.Height, name);
        try
        {
            using var source = new DataChunkStream(data, start + h.FirstDataChunk, start + length);
            using var z = new ZLibStream(source, CompressionMode.Decompress);
            if (!Inflate(z, h, data, start, texture.Pixels, out error)) return null;
        }
        catch (InvalidDataException e)
        {
            // The zlib stream throws on corrupt data, which becomes an ordinary error message
            // here, like the other refusals.
            error = $"the picture's image data is damaged ({e.Message})";
            return null;
        }
        // Reached only when all rows have been written, so a partly filled texture is never
        // applied or returned.
        texture.Apply();
        return texture;
    }

    /// <summary>Bytes of one filtered row of <paramref name="width"/> pixels, its filter byte excluded.</summary>
    private static int RowBytes(in Header h, int width) => (int)(((long)width * h.Channels * h.BitDepth + 7) / 8);

    /// <summary>Exact inflated size of the image data the header declares.</summary>
    internal static long InflatedSize(int width, int height, int colorType, int bitDepth, bool interlaced)
    {
        // Only the fields that RowBytes and the passes read are filled in, so the size can be
        // worked out without a file.
        var h = new Header { Width = width, Height = height, ColorType = colorType, BitDepth = bitDepth, Channels = ChannelsOf(colorType), Interlaced = interlaced };
        long total = 0;
        // Each row costs one filter byte more than its pixels: 3x2 pixels of 1-bit grey need 2 *
        // (1 + 1) = 4 bytes.
        ForEachPass(h, (w, rows) => total += (long)rows * (1 + RowBytes(h, w)));
        return total;
    }

    /// <summary>
    /// Calls back once for a plain picture and once per non-empty pass for an interlaced one. Empty
    /// passes have no bytes in the data, not even filter bytes; Inflate skips the same ones, and
    /// the two must agree.
    /// </summary>
    private static void ForEachPass(in Header h, Action<int, int> pass)
    {
        if (!h.Interlaced)
        {
            pass(h.Width, h.Height);
            return;
        }
        for (int p = 0; p < 7; p++)
        {
            var (w, rows) = PassSize(h, p);
            if (w > 0 && rows > 0) pass(w, rows);
        }
    }

    private static (int Width, int Rows) PassSize(in Header h, int p)
    {
        int x0 = Adam7[p * 4], y0 = Adam7[p * 4 + 1], dx = Adam7[p * 4 + 2], dy = Adam7[p * 4 + 3];
        // Divides rounding up, to count the pixels at x0, x0 + dx and so on that lie inside the
        // picture. In pass 1 (x0 = 4, dx = 8), a width of 5 gives (5 - 4 + 7) / 8 = 1 and a width
        // of 4 gives 0.
        return ((h.Width - x0 + dx - 1) / dx, (h.Height - y0 + dy - 1) / dy);
    }

    /// <summary>
    /// A palette picture has one channel, the index. Unknown types give 0, but ReadHeader refuses
    /// those before asking.
    /// </summary>
    private static int ChannelsOf(int colorType) => colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };

    // ---- the chunk walk ----

    private static bool Walk(byte[] data, int start, int length, int maxDimension, out Header h, out string? error)
    {
        h = default;
        var file = data.AsSpan(start, length);
        int at = SignatureLength;
        // The last two flags keep the image data chunks in one unbroken run, which DataChunkStream
        // depends on.
        bool haveHeader = false, inData = false, dataEnded = false;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, name and checksum, four each. This also
            // keeps the subtraction in the length check below from going negative.
            if (file.Length - at < 12)
            {
                error = at == file.Length
                    ? "the picture ends without its closing chunk"
                    : $"a chunk at byte {at} is cut off by the end of the file ({file.Length} bytes)";
                return false;
            }
            uint claimed = BinaryPrimitives.ReadUInt32BigEndian(file[at..]);
            var type = file.Slice(at + 4, 4);
            string typeName = TypeName(type);
            if (!IsChunkName(type))
            {
                error = $"the chunk at byte {at} has no valid name ('{typeName}')";
                return false;
            }
            // After this the cast to int is exact and the body's slice stays in the file. With a
            // chunk at byte 80 of 100, the largest body accepted is 8 bytes.
            if (claimed > int.MaxValue || claimed > (uint)(file.Length - at - 12))
            {
                error = $"chunk '{typeName}' at byte {at} claims {claimed} bytes, past the end of the file ({file.Length} bytes)";
                return false;
            }
            int len = (int)claimed;
            var body = file.Slice(at + 8, len);
            bool isData = type.SequenceEqual("IDAT"u8);
            if (!haveHeader && !type.SequenceEqual("IHDR"u8))
            {
                error = $"the header chunk is missing: the first chunk is '{typeName}'";
                return false;
            }
            // The first other chunk after image data closes the run; image data after that is
            // refused below.
            if (inData && !isData)
            {
                inData = false;
                dataEnded = true;
            }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (haveHeader)
                {
                    error = $"a second header chunk at byte {at}";
                    return false;
                }
                if (!ReadHeader(body, maxDimension, ref h, out error)) return false;
                haveHeader = true;
            }
            else if (isData)
            {
                // DataChunkStream stops at the first chunk that isn't image data, so a later piece
                // would never be read.
                if (dataEnded)
                {
                    error = $"the image data is split by other chunks (again at byte {at})";
                    return false;
                }
                // Checking here is enough, because a palette that comes after image data is
                // refused too.
                if (h.ColorType == 3 && h.PaletteAt == 0)
                {
                    error = "a palette picture without its palette";
                    return false;
                }
                if (!inData) h.FirstDataChunk = at;
                inData = true;
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                // Grey pictures may not have a palette, and there may be only one, ahead of the
                // image data. A palette in a true-colour picture is accepted, but WriteRow doesn't
                // use it.
                if (h.FirstDataChunk != 0 || h.PaletteAt != 0 || len == 0 || len % 3 != 0 || len > 256 * 3 || h.ColorType is 0 or 4)
                {
                    error = $"a misplaced or damaged palette chunk at byte {at} ({len} bytes)";
                    return false;
                }
                h.PaletteAt = at + 8;
                h.PaletteCount = len / 3;
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // Damage in an optional chunk costs the transparency, not the picture.
                bool fits = h.ColorType switch { 0 => len == 2, 2 => len == 6, 3 => len <= 256, _ => false };
                // A transparency chunk after the image data is ignored. If several fit before it,
                // the last one counts.
                if (fits && h.FirstDataChunk == 0)
                {
                    h.TransparencyAt = at + 8;
                    h.TransparencyLength = len;
                }
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (h.FirstDataChunk == 0)
                {
                    error = "the picture has no image data";
                    return false;
                }
                // The only successful way out of the loop; bytes after the closing chunk are not
                // looked at.
                error = null;
                return true;
            }
            else if ((type[0] & 0x20) == 0)
            {
                // An uppercase first letter (bit 0x20 clear) marks a chunk a reader must
                // understand. Others, such as 'tEXt', are stepped over.
                error = $"an unknown essential chunk '{typeName}' at byte {at}";
                return false;
            }
            // Moves on by at least 12 bytes even when the body is empty, so the loop always ends.
            at += len + 12;
        }
    }

    /// <summary>
    /// Checks the header chunk's body and writes to h only once all checks have passed.
    /// </summary>
    private static bool ReadHeader(ReadOnlySpan<byte> body, int maxDimension, ref Header h, out string? error)
    {
        if (body.Length != 13)
        {
            error = $"the header chunk is {body.Length} bytes, not 13";
            return false;
        }
        // Read as unsigned, so a side with its top bit set is a huge number that the cap refuses,
        // not a negative one that would slip under it.
        uint width = BinaryPrimitives.ReadUInt32BigEndian(body), height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        if (width == 0 || height == 0 || width > maxDimension || height > maxDimension)
        {
            error = $"the picture is {width}x{height}, outside 1..{maxDimension} on a side";
            return false;
        }
        // Depths below 8 pass only for the one-channel types 0 and 3, which is why Sample alone
        // deals with packed bits.
        int depth = body[8], colorType = body[9];
        bool valid = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid)
        {
            error = $"colour type {colorType} with {depth} bits is not a PNG format";
            return false;
        }
        if (body[10] != 0 || body[11] != 0 || body[12] > 1)
        {
            error = $"unknown compression, filter or interlace method ({body[10]}, {body[11]}, {body[12]})";
            return false;
        }
        h.Width = (int)width;
        h.Height = (int)height;
        h.BitDepth = depth;
        h.ColorType = colorType;
        h.Channels = ChannelsOf(colorType);
        h.Interlaced = body[12] == 1;
        error = null;
        return true;
    }

    private static bool IsChunkName(ReadOnlySpan<byte> type)
    {
        foreach (byte b in type)
            if (!char.IsAsciiLetter((char)b)) return false;
        return true;
    }

    /// <summary>A chunk type as text; bytes that are not printable are shown as escapes.</summary>
    private static string TypeName(ReadOnlySpan<byte> type)
    {
        // Room for the worst case: four bytes, each written as a four-character escape such as
        // \x0A.
        Span<char> chars = stackalloc char[16];
        int n = 0;
        foreach (byte b in type)
        {
            // The backslash and the quote are escaped as well, because messages put the name
            // between quotes.
            if (b is >= 0x20 and < 0x7F && b != '\\' && b != '\'')
            {
                chars[n++] = (char)b;
                continue;
            }
            chars[n++] = '\\';
            chars[n++] = 'x';
            chars[n++] = "0123456789ABCDEF"[b >> 4];
            chars[n++] = "0123456789ABCDEF"[b & 15];
        }
        return new string(chars[..n]);
    }

    // ---- inflating and unfiltering ----

    private static bool Inflate(Stream z, in Header h, byte[] data, int start, Span<Color32> pixels, out string? error)
    {
        // No pass is wider than the whole picture, so two buffers of this size serve all passes.
        int maxRow = RowBytes(h, h.Width);
        var row = new byte[maxRow + 1];
        var previous = new byte[maxRow + 1];
        // The distance in bytes to the same byte of the pixel on the left, for Unfilter. It is 8
        // for 16-bit RGBA; 1-bit grey would give 0 and is raised to 1.
        int bpp = Math.Max(1, h.Channels * h.BitDepth / 8);
        long expected = InflatedSize(h.Width, h.Height, h.ColorType, h.BitDepth, h.Interlaced);
        long inflated = 0;
        for (int p = 0; p < (h.Interlaced ? 7 : 1); p++)
        {
            var (w, rows) = h.Interlaced ? PassSize(h, p) : (h.Width, h.Height);
            if (w <= 0 || rows <= 0) continue;
            int x0 = h.Interlaced ? Adam7[p * 4] : 0, y0 = h.Interlaced ? Adam7[p * 4 + 1] : 0;
            int dx = h.Interlaced ? Adam7[p * 4 + 2] : 1, dy = h.Interlaced ? Adam7[p * 4 + 3] : 1;
            int rowBytes = RowBytes(h, w);
            var current = row.AsSpan(0, rowBytes + 1);
            var prior = previous.AsSpan(0, rowBytes + 1);
            // The row above a pass's first row counts as zeros. Without this, the last pass's
            // bytes would leak into the new one.
            prior.Clear();
            for (int y = 0; y < rows; y++)
            {
                // One read may return less than a row, so this goes on until the row is full or
                // the data ends. A short count, not an exception, lets the message say how far the
                // data went.
                int got = z.ReadAtLeast(current, current.Length, throwOnEndOfStream: false);
                inflated += got;
                if (got < current.Length)
                {
                    error = $"the image data ends after {inflated} of the {expected} bytes its header needs";
                    return false;
                }
                if (!Unfilter(current[0], current[1..], prior[1..], bpp))
                {
                    error = $"unknown row filter {current[0]}";
                    return false;
                }
                // Maps the pass's row to the picture's: in pass 2 (y0 = 4, dy = 8), y = 1 lands on
                // row 12.
                WriteRow(h, current[1..], w, x0, dx, y0 + y * dy, data, start, pixels);
                // The restored row becomes the one above for the next, since the filters refer to
                // restored bytes. Swapping the spans avoids a copy.
                var swap = current;
                current = prior;
                prior = swap;
            }
        }
        Span<byte> one = stackalloc byte[1];
        // The rows have used exactly the expected size, so a single further byte proves that there
        // is too much data.
        if (z.Read(one) > 0)
        {
            error = $"the image data inflates past the {expected} bytes its header needs";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// Undoes a row's filter in place, from left to right, so bytes to the left are already
    /// restored when they are needed. Sums keep their low eight bits: 200 + 100 gives 44. Returns
    /// false for an unknown filter.
    /// </summary>
    private static bool Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> prior, int bpp)
    {
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour, so its bytes stay as they are.
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prior[i];
                return true;
            case 3:
                // The average is taken in int, so the sum doesn't wrap first: 200 and 101 give
                // 150.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prior[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    // Left, above and above-left, with zeros outside the row.
                    int a = i >= bpp ? line[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                    // Distances of a, b and c from the guess a + b - c; the nearest is added, ties
                    // going to a, then b. With a = 10, b = 20, c = 12 the distances are 8, 2 and
                    // 6, so b is taken.
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - 2 * c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Converts a restored row of count pixels and places them dx apart from x0 on, leaving the
    /// pixels between them to other passes.
    /// </summary>
    private static void WriteRow(in Header h, ReadOnlySpan<byte> line, int count, int x0, int dx, int y, byte[] data, int start, Span<Color32> pixels)
    {
        var target = pixels.Slice(y * h.Width, h.Width);
        // Empty when the picture has none, which makes the length tests below fail and leaves
        // pixels opaque.
        var transparency = h.TransparencyAt > 0 ? data.AsSpan(start + h.TransparencyAt, h.TransparencyLength) : default;
        int depth = h.BitDepth;
        for (int i = 0, x = x0; i < count; i++, x += dx)
        {
            Color32 c;
            switch (h.ColorType)
            {
                case 0:
                {
                    int sample = Sample(line, i, depth);
                    // Stretches small depths to the full 0 to 255: at 2 bits the factor is 255 / 3
                    // = 85, so sample 2 becomes 170. 16-bit samples keep their high byte.
                    byte v = depth == 16 ? (byte)(sample >> 8) : (byte)(sample * (255 / ((1 << depth) - 1)));
                    // Compares the sample before scaling, so 16-bit greys that differ only in the
                    // low byte stay distinct.
                    bool clear = transparency.Length == 2 && BinaryPrimitives.ReadUInt16BigEndian(transparency) == sample;
                    c = new Color32(v, v, v, clear ? (byte)0 : (byte)255);
                    break;
                }
                case 2:
                    if (depth == 8)
                    {
                        c = new Color32(line[i * 3], line[i * 3 + 1], line[i * 3 + 2], 255);
                        // The transparent colour is stored as 16 bits per channel, so an 8-bit
                        // pixel matches the low bytes and the high ones must be zero.
                        if (transparency.Length == 6 && transparency[1] == c.R && transparency[3] == c.G && transparency[5] == c.B &&
                            transparency[0] == 0 && transparency[2] == 0 && transparency[4] == 0) c = c with { A = 0 };
                    }
                    else
                    {
                        var s = line.Slice(i * 6, 6);
                        c = new Color32(s[0], s[2], s[4], 255);
                        // Matches all 16 bits of each channel, although only the high bytes reach
                        // the pixel.
                        if (transparency.Length == 6 && s.SequenceEqual(transparency)) c = c with { A = 0 };
                    }
                    break;
                case 3:
                {
                    int index = Sample(line, i, depth);
                    // An index past the palette's end gives opaque black instead of reading beyond
                    // the palette. Entries past the end of the transparency list are opaque.
                    if (index < h.PaletteCount)
                    {
                        int p = start + h.PaletteAt + index * 3;
                        c = new Color32(data[p], data[p + 1], data[p + 2], index < transparency.Length ? transparency[index] : (byte)255);
                    }
                    else
                    {
                        c = new Color32(0, 0, 0, 255);
                    }
                    break;
                }
                case 4:
                    c = depth == 8
                        ? new Color32(line[i * 2], line[i * 2], line[i * 2], line[i * 2 + 1])
                        : new Color32(line[i * 4], line[i * 4], line[i * 4], line[i * 4 + 2]);
                    break;
                default:
                    // Only type 6 gets here. At 16 bits the high byte comes first, hence the even
                    // offsets.
                    c = depth == 8
                        ? new Color32(line[i * 4], line[i * 4 + 1], line[i * 4 + 2], line[i * 4 + 3])
                        : new Color32(line[i * 8], line[i * 8 + 2], line[i * 8 + 4], line[i * 8 + 6]);
                    break;
            }
            target[x] = c;
        }
    }

    /// <summary>The i-th sample of a row of one-channel samples of <paramref name="depth"/> bits.</summary>
    private static int Sample(ReadOnlySpan<byte> line, int i, int depth)
    {
        switch (depth)
        {
            case 8:
                return line[i];
            case 16:
                return (line[i * 2] << 8) | line[i * 2 + 1];
            default:
                int bit = i * depth;
                // Samples are packed from the high bits down and never cross a byte. At depth 2,
                // sample 5 starts at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4, masked with
                // 3.
                return (line[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
        }
    }

    /// <summary>The bodies of the consecutive image data chunks from the first one, read as one stream.</summary>
    private sealed class DataChunkStream(byte[] data, int firstChunk, int end) : Stream
    {
        /// <summary>
        /// Array index of the next chunk to open; at and left describe the unread rest of the
        /// current body.
        /// </summary>
        private int next = firstChunk;
        private int at;
        private int left;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // The walk has checked every chunk's length against the file.
            while (left == 0)
            {
                // Ends the stream at the first chunk of another kind. The loop around it passes
                // over empty chunks, which would otherwise look like the end.
                if (next < 0 || end - next < 12 || !data.AsSpan(next + 4, 4).SequenceEqual("IDAT"u8)) return 0;
                left = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(next));
                at = next + 8;
                next += left + 12;
            }
            // Hands out no more than the current chunk still holds, so a read may return less than
            // was asked for.
            int n = Math.Min(left, buffer.Length);
            data.AsSpan(at, n).CopyTo(buffer);
            at += n;
            left -= n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

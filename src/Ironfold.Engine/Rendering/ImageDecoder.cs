using System.Runtime.InteropServices;
using StbImageSharp;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Reads PNG and JPEG pictures into textures. Anything else, a damaged file or a picture larger than
/// the size cap is refused with a reason, never with an exception: pictures come from files and
/// servers the game does not control. PNGs are read by our own reader, which checks every chunk
/// against the file and inflates no more than the header needs; JPEGs have their frame header checked
/// before the decoder allocates a pixel. What a picture costs is bounded by the size cap, not by what
/// the file claims.
/// </summary>
/// <remarks>Thread-safe: the web client decodes on a background thread and hands the texture to
/// the main thread when the download completes.</remarks>
public static class ImageDecoder
{
    /// <summary>Largest width or height accepted by default, so a hostile file cannot ask for gigabytes.</summary>
    public const int MaxDimension = 2048;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> JpegSignature => [0xFF, 0xD8, 0xFF];

    /// <summary>Decodes a PNG or JPEG picture; null with <paramref name="error"/> set when it cannot.</summary>
    /// <param name="maxDimension">Largest width or height accepted, at most <see cref="Texture.MaxSize"/>.</param>
    public static Texture? Decode(ReadOnlySpan<byte> data, out string? error, string name = "Picture", int maxDimension = MaxDimension)
    {
        if (data.IsEmpty)
        {
            error = "the picture is empty";
            return null;
        }
        return Decode(data.ToArray(), data.Length, out error, name, maxDimension);
    }

    /// <summary>
    /// Decodes the first <paramref name="length"/> bytes of <paramref name="data"/> as a PNG or JPEG
    /// picture, without copying them; null with <paramref name="error"/> set when it cannot.
    /// </summary>
    /// <remarks>What it allocates is bounded by the size cap, whatever the file claims: the pixels of
    /// a picture of at most <paramref name="maxDimension"/> a side and the decoder's working rows.</remarks>
    public static Texture? Decode(byte[] data, int length, out string? error, string name = "Picture", int maxDimension = MaxDimension)
    {
        maxDimension = Math.Clamp(maxDimension, 1, Texture.MaxSize);
        length = Math.Clamp(length, 0, data.Length);
        var file = data.AsSpan(0, length);
        if (file.IsEmpty)
        {
            error = "the picture is empty";
            return null;
        }
        try
        {
            if (file.StartsWith(PngSignature)) return PngReader.Read(data, 0, length, name, maxDimension, out error);
            // The decoder reads more formats than these two; the others are a surface nobody needs.
            if (!file.StartsWith(JpegSignature))
            {
                error = "not a PNG or JPEG picture";
                return null;
            }
            return DecodeJpeg(data, length, name, maxDimension, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The JPEG decoder reports damage by throwing (InvalidOperationException mostly, but a
            // truncated stream can surface as others): every one of them is a refused picture.
            error = $"the picture is damaged ({e.Message})";
            return null;
        }
    }

    private static Texture? DecodeJpeg(byte[] data, int length, string name, int maxDimension, out string? error)
    {
        // The frame header first: the size is checked before the decoder allocates a single pixel.
        if (!JpegFrame.Check(data.AsSpan(0, length), maxDimension, out int width, out int height, out error)) return null;
        var image = ImageResult.FromStream(new EndBoundStream(data, length), ColorComponents.RedGreenBlueAlpha);
        if (image is null || image.Width != width || image.Height != height || image.Data is null ||
            image.Data.Length < (long)image.Width * image.Height * 4)
        {
            error = "the picture's pixel data is damaged";
            return null;
        }
        var texture = new Texture(image.Width, image.Height, name);
        MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, image.Width * image.Height * 4)).CopyTo(texture.Pixels);
        texture.Apply();
        error = null;
        return texture;
    }

    /// <summary>Reads and decodes a picture file; null with <paramref name="error"/> set when it cannot.</summary>
    public static Texture? DecodeFile(string path, out string? error, int maxDimension = MaxDimension)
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
        return Decode(bytes, out error, Path.GetFileNameWithoutExtension(path), maxDimension);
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
            counts.TryGetValue(p, out int n);
            counts[p] = ++n;
            if (n > best) best = n;
        }
        return (float)best / pixels.Length;
    }

    /// <summary>
    /// A read-only stream over the bytes whose position never passes their end. The decoder skips
    /// segments by seeking; over a plain memory stream a damaged length seeks past the end, where
    /// the decoder's end-of-data test never comes true and it loops for ever looking for a marker.
    /// Stopping at the end makes it fail instead.
    /// </summary>
    private sealed class EndBoundStream(byte[] data, int length) : Stream
    {
        private long position;

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => length;

        public override long Position
        {
            get => position;
            set => position = Math.Clamp(value, 0, length);
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = (int)Math.Clamp(length - position, 0, count);
            Array.Copy(data, position, buffer, offset, n);
            position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => position + offset,
                _ => length + offset,
            };
            return position;
        }

        public override void Flush()
        {
        }

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/*
 * Turns primitive values into a flat little-endian byte stream and back. Both classes route their
 * typed calls through a private Take, which claims the next n bytes and advances the position, so
 * values must be read in the order and widths they were written. The stream carries no type marks
 * of its own.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ironfold.Engine.Replay;

/// <summary>A growing byte buffer with the writes a recording needs; it only allocates when it doubles.</summary>
public sealed class ReplayWriter(int capacity = 256 * 1024)
{
    private byte[] buffer = new byte[Math.Max(64, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array: a later write that grows the buffer leaves it on the old one.
    /// </summary>
    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    /// <summary>The buffer itself (valid up to <see cref="Length"/>).</summary>
    public byte[] Buffer => buffer;

    private Span<byte> Take(int n)
    {
        // Doubles, or grows to the exact need if that is larger: with 60 of 64 bytes used, 10 more
        // give 128, 200 more give 260.
        if (Length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, Length + n));
        var span = buffer.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;
    public void Tag(ReplayTag tag) => Take(1)[0] = (byte)tag;
    public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));

    public void String(string text)
    {
        int n = Encoding.UTF8.GetByteCount(text);
        // The length prefix has 16 bits; checking before U16 leaves the buffer untouched on
        // failure.
        if (n > ushort.MaxValue) throw new ArgumentException("a text too long for a recording", nameof(text));
        U16(n);
        Encoding.UTF8.GetBytes(text, Take(n));
    }

    /// <summary>
    /// Keeps the array, so later writes overwrite the old bytes.
    /// </summary>
    public void Clear() => Length = 0;
}

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; running past the end is <see cref="InvalidDataException"/>.</summary>
public sealed class ReplayReader(byte[] bytes, int length = -1)
{
    /// <summary>
    /// A negative length means the whole array; otherwise unused space at the tail stays out of
    /// reach.
    /// </summary>
    private readonly int end = length < 0 ? bytes.Length : length;

    public int Position { get; set; }

    public bool AtEnd => Position >= end;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Throws before Position moves.
        if (n < 0 || Position + n > end) throw new InvalidDataException("it ends in the middle of an entry");
        var span = bytes.AsSpan(Position, n);
        Position += n;
        return span;
    }

    public byte Byte() => Take(1)[0];
    public ReplayTag Tag() => (ReplayTag)Take(1)[0];
    /// <summary>
    /// Does not advance; at the end it gives EndFrame instead of throwing, so only AtEnd tells the
    /// two apart.
    /// </summary>
    public ReplayTag PeekTag() => Position < end ? (ReplayTag)bytes[Position] : ReplayTag.EndFrame;
    public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    /// <summary>A count of entries: never negative, never more than the bytes left could hold.</summary>
    public int Count()
    {
        int n = I32();
        // Assumes at least one byte per entry: with 10 bytes left, a count of 11 is refused before
        // a caller allocates for it.
        if (n < 0 || n > end - Position) throw new InvalidDataException("a count out of range");
        return n;
    }

    public string String()
    {
        int n = U16();
        return Encoding.UTF8.GetString(Take(n));
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ironfold.Engine.Replay;

/// <summary>
/// A running 64-bit hash of simulation values. Floats are taken by their bits (every NaN alike),
/// so two states hash the same only when they are bit for bit the same.
/// </summary>
public sealed class StateHasher
{
    private const ulong Seed = 0x6A09E667F3BCC909UL;
    private ulong h = Seed;
    private long count;

    /// <summary>Values added since the last <see cref="Reset"/>.</summary>
    public long Count => count;

    public void Reset()
    {
        h = Seed;
        count = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ulong value)
    {
        // A multiply-rotate round per word, then the final mix in Value: one changed bit reaches them all.
        h = BitOperations.RotateLeft((h ^ value) * 0x9E3779B97F4A7C15UL, 29) * 0xBF58476D1CE4E5B9UL;
        count++;
    }

    public void Add(long value) => Add((ulong)value);
    public void Add(int value) => Add((ulong)(uint)value);
    public void Add(bool value) => Add(value ? 1UL : 2UL);
    public void Add(double value) => Add(double.IsNaN(value) ? 0x7FF8000000000000UL : BitConverter.DoubleToUInt64Bits(value));
    public void Add(float value) => Add(float.IsNaN(value) ? 0x7FC00000UL : BitConverter.SingleToUInt32Bits(value));

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    /// <summary>Adds a text by its characters (never by its per-process string hash code); null differs from empty.</summary>
    public void Add(string? text)
    {
        if (text is null)
        {
            Add(0x5EEDUL);
            return;
        }
        Add(text.Length);
        foreach (char c in text) Add((ulong)c);
    }

    /// <summary>The hash of everything added so far.</summary>
    public ulong Value
    {
        get
        {
            ulong z = h ^ (ulong)count;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}

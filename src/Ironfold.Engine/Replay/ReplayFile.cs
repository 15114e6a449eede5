using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ironfold.Engine.Replay;

/// <summary>One stored setting of the store as a run began: an int, or a float kept by its bits.</summary>
public readonly record struct StoredValue(string Key, bool IsFloat, int Bits);

/// <summary>
/// A recorded run: what it needs to be played again (the game's version, a fingerprint of the
/// content, the seed, the first scene, the store at the start, every frame's time and input) and
/// what it gave (the state hashes and result lines), so a replay can tell whether it played the same.
/// </summary>
/// <remarks>
/// The file: the 8 bytes "IFREPLAY", a 16-bit format version, the 32-bit length and the 64-bit
/// checksum of the payload, then the payload, zlib-compressed. The payload holds, in order: the
/// game version, the content fingerprint, the seed, the first scene, the store, the frame count,
/// the event stream (see <see cref="ReplayTag"/>), the state hashes and the result lines. Numbers
/// are little-endian, texts UTF-8 after a 16-bit length.
/// </remarks>
public sealed class ReplayFile
{
    /// <summary>The first bytes of every recording.</summary>
    public static ReadOnlySpan<byte> Magic => "IFREPLAY"u8;

    /// <summary>The layout this game writes and reads.</summary>
    public const ushort FormatVersion = 1;

    /// <summary>A recording larger than this is not read (a ten-minute run takes well under 1 MB).</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private const int HeaderBytes = 8 + 2 + 4 + 8;

    public string GameVersion { get; init; } = "";
    public ulong ContentFingerprint { get; set; }
    public int Seed { get; init; }
    public string StartScene { get; init; } = "";

    /// <summary>Frames between two state hashes the recorded run logged (the replay logs at the same frames).</summary>
    public int HashInterval { get; init; } = StateHashSystem.DefaultInterval;

    /// <summary>The frame a viewer starts showing from (a level's start); the frames before it are played unseen. 0: from the first.</summary>
    public int WatchFrom { get; init; }
    public IReadOnlyList<StoredValue> Store { get; init; } = [];

    /// <summary>Frames recorded.</summary>
    public int FrameCount { get; set; }

    /// <summary>The event stream, uncompressed.</summary>
    public byte[] Events { get; set; } = [];

    /// <summary>Length of <see cref="Events"/> in use.</summary>
    public int EventsLength { get; set; }

    public List<(int Frame, ulong Hash)> Hashes { get; init; } = [];
    public List<string> Results { get; init; } = [];

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        var payload = new ReplayWriter(EventsLength + 4096);
        payload.String(GameVersion);
        payload.U64(ContentFingerprint);
        payload.I32(Seed);
        payload.String(StartScene);
        payload.I32(HashInterval);
        payload.I32(WatchFrom);
        payload.I32(Store.Count);
        foreach (var v in Store)
        {
            payload.String(v.Key);
            payload.Byte(v.IsFloat ? (byte)1 : (byte)0);
            payload.I32(v.Bits);
        }
        payload.I32(FrameCount);
        payload.I32(EventsLength);
        payload.Bytes(Events.AsSpan(0, EventsLength));
        payload.I32(Hashes.Count);
        foreach (var (frame, hash) in Hashes)
        {
            payload.I32(frame);
            payload.U64(hash);
        }
        payload.I32(Results.Count);
        foreach (var r in Results) payload.String(r);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(payload.Span);
        var body = packed.ToArray();
        var file = new byte[HeaderBytes + body.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(10), body.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(14), Checksum(body));
        body.CopyTo(file, HeaderBytes);
        return file;
    }

    /// <summary>Writes the file atomically (a temporary file renamed over the old one); false with <paramref name="problem"/> set when it could not.</summary>
    public bool Save(string path, out string? problem)
    {
        problem = null;
        string temp = path + ".tmp";
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, ToBytes());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>Reads a recording; null with the reason in <paramref name="problem"/> when it cannot be played.</summary>
    public static ReplayFile? Load(string path, out string problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "there is no such file";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = $"it is {info.Length / (1024 * 1024)} MB, more than a recording can be";
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "it could not be read: " + e.Message;
            return null;
        }
        return Parse(bytes, out problem);
    }

    /// <summary>Reads a recording from its bytes; null with the reason when it cannot be played.</summary>
    public static ReplayFile? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return null;
        }
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            problem = "it is not an Ironfold recording";
            return null;
        }
        if (bytes.Length < HeaderBytes)
        {
            problem = "the file is truncated";
            return null;
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[8..]);
        if (version != FormatVersion)
        {
            problem = $"it is in recording format {version}, this game reads format {FormatVersion}";
            return null;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[10..]);
        ulong checksum = BinaryPrimitives.ReadUInt64LittleEndian(bytes[14..]);
        var body = bytes[HeaderBytes..];
        if (length < 0 || body.Length < length)
        {
            problem = "the file is truncated";
            return null;
        }
        if (body.Length > length || Checksum(body) != checksum)
        {
            problem = "the file is damaged (its checksum does not match)";
            return null;
        }
        byte[] payload;
        try
        {
            using var z = new ZLibStream(new MemoryStream(body.ToArray()), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = z.Read(chunk)) > 0)
            {
                plain.Write(chunk, 0, n);
                if (plain.Length > MaxFileBytes * 4L) throw new InvalidDataException("too large");
            }
            payload = plain.ToArray();
        }
        catch (InvalidDataException)
        {
            problem = "the file is damaged (it does not unpack)";
            return null;
        }
        try
        {
            var r = new ReplayReader(payload);
            var file = new ReplayFile
            {
                GameVersion = r.String(),
                ContentFingerprint = r.U64(),
                Seed = r.I32(),
                StartScene = r.String(),
                HashInterval = Math.Max(0, r.I32()),
                WatchFrom = Math.Max(0, r.I32()),
                Store = ReadStore(r),
            };
            file.FrameCount = r.Count();
            int events = r.Count();
            file.Events = r.Bytes(events).ToArray();
            file.EventsLength = events;
            int hashes = r.Count();
            for (int i = 0; i < hashes; i++) file.Hashes.Add((r.I32(), r.U64()));
            int results = r.Count();
            for (int i = 0; i < results; i++) file.Results.Add(r.String());
            if (!r.AtEnd) throw new InvalidDataException("bytes after the end");
            return file;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or DecoderFallbackException)
        {
            problem = "the file is damaged (" + e.Message + ")";
            return null;
        }
    }

    private static List<StoredValue> ReadStore(ReplayReader r)
    {
        int count = r.Count();
        var list = new List<StoredValue>(count);
        for (int i = 0; i < count; i++)
        {
            string key = r.String();
            byte kind = r.Byte();
            if (kind > 1) throw new InvalidDataException("a stored value of unknown kind");
            list.Add(new StoredValue(key, kind == 1, r.I32()));
        }
        return list;
    }

    /// <summary>FNV-1a over the bytes: enough to tell a damaged file from a sound one.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        ulong h = 0xCBF29CE484222325UL;
        foreach (byte b in bytes)
        {
            h ^= b;
            h *= 0x100000001B3UL;
        }
        return h;
    }
}

/// <summary>What one event of a recording's stream is; each is followed by its own fields.</summary>
public enum ReplayTag : byte
{
    /// <summary>The end of a frame.</summary>
    EndFrame = 0x00,
    /// <summary>The frame's real time in seconds (float), written when it changed.</summary>
    Delta = 0x01,
    KeyDown = 0x02,
    KeyUp = 0x03,
    /// <summary>A mouse button (byte) went down or up (byte).</summary>
    Mouse = 0x04,
    /// <summary>The mouse position in window pixels (two floats).</summary>
    MousePosition = 0x05,
    Wheel = 0x06,
    PadAvailable = 0x07,
    PadButton = 0x08,
    PadAxis = 0x09,
    /// <summary>The touch points: a count, then id, x and y of each.</summary>
    Touches = 0x0A,
    /// <summary>The window's size in pixels (two 16-bit numbers).</summary>
    Screen = 0x0B,
    /// <summary>The device was polled: the input events of one poll follow.</summary>
    Poll = 0x0F,
    /// <summary>A name (16-bit index, text) used by the named events below from now on.</summary>
    Name = 0x10,
    /// <summary>A named axis override (index) took a value (float).</summary>
    AxisSet = 0x11,
    AxisCleared = 0x12,
    /// <summary>A named button (index) is held, pressed or released this frame (flags).</summary>
    Button = 0x13,
    /// <summary>A scripted mouse took over the pointer, or gave it back (byte).</summary>
    MouseScripted = 0x14,
    /// <summary>One physics step's codes from a scripted hand (a count, then one byte each).</summary>
    StepCodes = 0x20,
}

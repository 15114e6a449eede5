using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Platform;

/// <summary>
/// The game's persistent store of settings and progress: int and float values under case-sensitive
/// string keys, kept in memory and written to one JSON file by <see cref="Flush"/>.
/// </summary>
/// <remarks>
/// <para>Main thread only; nothing here takes a lock.</para>
/// <para>Setters change memory only. <see cref="Flush"/> writes everything set before it, as one
/// complete file that replaces the old one atomically, so a crash leaves either the previous or the
/// new contents on disk, never a mix. Anything set after the last successful flush is lost on a crash.</para>
/// <para>A key holds one value of one type; setting the other type replaces it. A null key is never
/// an error: reads give the default, writes are ignored, and a warning is logged.</para>
/// <para>File format: <c>{"version":1,"ints":{"key":1},"floats":{"key":0.5,"other":"NaN"}}</c>.
/// Finite floats are JSON numbers in their shortest round-trip form (negative zero kept);
/// NaN and the infinities are the strings <c>"NaN"</c>, <c>"Infinity"</c> and <c>"-Infinity"</c>.</para>
/// </remarks>
public sealed class KeyValueStore
{
    /// <summary>The file format version this code reads and writes.</summary>
    public const int FormatVersion = 1;

    private const string VersionName = "version";
    private const string IntsName = "ints";
    private const string FloatsName = "floats";
    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII keys readable in the file; the output is still strict JSON.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Slot> slots = [];
    private readonly Dictionary<string, (float Min, float Max, bool OutsideReadsDefault)> ranges = [];
    private readonly HashSet<string> reportedOutOfRange = [];
    private readonly EngineLog log;
    private readonly string? path;
    private readonly string? tempPath;
    private bool dirty;

    private KeyValueStore(string? path, EngineLog log)
    {
        this.path = path;
        tempPath = path is null ? null : path + ".tmp";
        this.log = log;
    }

    private enum Kind : byte
    {
        Int = 1,
        Float = 2,
    }

    /// <summary>The full path of the store's file; null for an in-memory store.</summary>
    public string? FilePath => path;

    /// <summary>True when something changed since the last successful <see cref="Flush"/>.</summary>
    public bool Dirty => dirty;

    /// <summary>The number of keys held, of both types.</summary>
    public int Count => slots.Count;

    /// <summary>Where <see cref="Flush"/> writes before renaming over <see cref="FilePath"/>.</summary>
    internal string? TempPath => tempPath;

    /// <summary>The default store file: <c>store.json</c> in <see cref="DataFolder.Resolve"/>.</summary>
    public static string DefaultPath() => Path.Combine(DataFolder.Resolve(), "store.json");

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>. A missing file gives an empty store. A file
    /// that cannot be read or parsed is renamed to <c>&lt;file&gt;.corrupt-N</c> (the first free N),
    /// one warning is logged and the store starts empty. Never throws for the file's state.
    /// </summary>
    /// <remarks>The folder is created by the first <see cref="Flush"/>, not here.</remarks>
    public static KeyValueStore Open(string filePath, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        var store = new KeyValueStore(Path.GetFullPath(filePath), log);
        store.Load();
        return store;
    }

    /// <summary>A store with no file, for tests: <see cref="Flush"/> does nothing and returns true.</summary>
    public static KeyValueStore InMemory(EngineLog? log = null) => new(null, log ?? EngineLog.Silent);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// absent, holds a float, or is null.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (key is null)
        {
            WarnNullKey(nameof(GetInt));
            return defaultValue;
        }
        if (!slots.TryGetValue(key, out Slot slot) || slot.Kind != Kind.Int) return defaultValue;
        if (ranges.Count == 0 || !ranges.TryGetValue(key, out var range)) return slot.Bits;
        int low = (int)range.Min, high = (int)range.Max;
        if (slot.Bits >= low && slot.Bits <= high) return slot.Bits;
        int nearest = range.OutsideReadsDefault ? defaultValue : slot.Bits < low ? low : high;
        ReportOutOfRange(key, slot.Bits.ToString(System.Globalization.CultureInfo.InvariantCulture), nearest.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return nearest;
    }

    /// <summary>The float under <paramref name="key"/>, or <paramref name="defaultValue"/> when the key is
    /// absent, holds an int, or is null.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (key is null)
        {
            WarnNullKey(nameof(GetFloat));
            return defaultValue;
        }
        if (!slots.TryGetValue(key, out Slot slot) || slot.Kind != Kind.Float) return defaultValue;
        float value = BitConverter.Int32BitsToSingle(slot.Bits);
        if (ranges.Count == 0 || !ranges.TryGetValue(key, out var range)) return value;
        if (value >= range.Min && value <= range.Max) return value;
        // NaN has no nearest value: it reads as the reader's default.
        float nearest = float.IsNaN(value) || range.OutsideReadsDefault ? defaultValue : value < range.Min ? range.Min : range.Max;
        ReportOutOfRange(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture), nearest.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return nearest;
    }

    /// <summary>
    /// Declares the values <paramref name="key"/> may hold. A value outside them (a hand-edited file,
    /// an old version's) reads as the nearest valid one, and that is logged once per key; the stored
    /// value itself is left alone until it is next set.
    /// </summary>
    public void SetRange(string key, int min, int max) => SetRange(key, (float)min, max);

    /// <inheritdoc cref="SetRange(string, int, int)"/>
    public void SetRange(string key, float min, float max) => DeclareRange(key, min, max, outsideReadsDefault: false);

    /// <summary>
    /// Like <see cref="SetRange(string, int, int)"/>, but a value outside the range reads as the reader's
    /// default rather than the nearest bound: for a choice among a few named values (difficulty, say),
    /// where the nearest one is no more likely what the player meant than any other.
    /// </summary>
    public void SetChoiceRange(string key, int min, int max) => DeclareRange(key, min, max, outsideReadsDefault: true);

    /// <inheritdoc cref="SetChoiceRange(string, int, int)"/>
    public void SetChoiceRange(string key, float min, float max) => DeclareRange(key, min, max, outsideReadsDefault: true);

    private void DeclareRange(string key, float min, float max, bool outsideReadsDefault)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!(min <= max)) throw new ArgumentException($"empty range {min}..{max} for \"{key}\"");
        ranges[key] = (min, max, outsideReadsDefault);
    }

    private void ReportOutOfRange(string key, string value, string used)
    {
        if (reportedOutOfRange.Add(key)) log.Warning($"store: \"{key}\" holds {value}, outside its range; using {used}");
    }

    /// <summary>Sets <paramref name="key"/> to an int, in memory; see <see cref="Flush"/>.</summary>
    public void SetInt(string key, int value) => Set(key, Kind.Int, value, nameof(SetInt));

    /// <summary>Sets <paramref name="key"/> to a float, in memory; see <see cref="Flush"/>. Every float
    /// value is kept exactly, NaN and the infinities included (a NaN comes back as the standard NaN).</summary>
    public void SetFloat(string key, float value) => Set(key, Kind.Float, BitConverter.SingleToInt32Bits(value), nameof(SetFloat));

    /// <summary>True when <paramref name="key"/> holds a value of either type.</summary>
    public bool HasKey(string key)
    {
        if (key is null)
        {
            WarnNullKey(nameof(HasKey));
            return false;
        }
        return slots.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value, in memory; see <see cref="Flush"/>.</summary>
    public void DeleteKey(string key)
    {
        if (key is null)
        {
            WarnNullKey(nameof(DeleteKey));
            return;
        }
        if (slots.Remove(key)) dirty = true;
    }

    /// <summary>Removes every key, in memory; see <see cref="Flush"/>.</summary>
    public void DeleteAll()
    {
        if (slots.Count == 0) return;
        slots.Clear();
        dirty = true;
    }

    /// <summary>
    /// Writes the whole store to its file when anything changed since the last successful flush:
    /// to <c>&lt;file&gt;.tmp</c> first, flushed to disk, then renamed over the file, creating the folder
    /// if needed. Returns false when that failed; the failure is logged as a warning, the store stays
    /// <see cref="Dirty"/> and the next flush tries again. Never throws for I/O errors.
    /// </summary>
    /// <remarks>Everything set before the call is in the file when it returns true.</remarks>
    public bool Flush()
    {
        if (path is null || tempPath is null)
        {
            dirty = false;
            return true;
        }
        if (!dirty) return true;

        bool createdTemp = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 64 * 1024))
            {
                createdTemp = true;
                WriteDocument(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, path, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"store: could not save {path}: {e.Message} (will retry at the next save)");
            if (createdTemp) TryDelete(tempPath);
            return false;
        }
    }

    private void Set(string key, Kind kind, int bits, string operation)
    {
        if (key is null)
        {
            WarnNullKey(operation);
            return;
        }
        ref Slot slot = ref CollectionsMarshal.GetValueRefOrNullRef(slots, key);
        if (!Unsafe.IsNullRef(ref slot))
        {
            if (slot.Kind == kind && slot.Bits == bits) return;
            slot = new Slot(kind, bits);
            dirty = true;
            return;
        }
        // Only new keys need the check: every key already held passed it.
        if (!IsWellFormed(key))
        {
            log.Warning($"store: {operation} with a key that is not valid Unicode (unpaired surrogate); ignored");
            return;
        }
        slots.Add(key, new Slot(kind, bits));
        dirty = true;
    }

    private void WarnNullKey(string operation) => log.Warning($"store: {operation} called with a null key; ignored");

    /// <summary>A lone surrogate cannot be written as UTF-8, so such a key could never be saved.</summary>
    private static bool IsWellFormed(string key)
    {
        ReadOnlySpan<char> rest = key;
        if (rest.IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return true;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out _, out int used) != OperationStatus.Done) return false;
            rest = rest[used..];
        }
        return true;
    }

    private void WriteDocument(Stream stream)
    {
        // Sorted so that the same contents always give the same file.
        var keys = new string[slots.Count];
        slots.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var json = new Utf8JsonWriter(stream, WriterOptions);
        json.WriteStartObject();
        json.WriteNumber(VersionName, FormatVersion);
        json.WriteStartObject(IntsName);
        foreach (string key in keys)
        {
            Slot slot = slots[key];
            if (slot.Kind == Kind.Int) json.WriteNumber(key, slot.Bits);
        }
        json.WriteEndObject();
        json.WriteStartObject(FloatsName);
        foreach (string key in keys)
        {
            Slot slot = slots[key];
            if (slot.Kind != Kind.Float) continue;
            float value = BitConverter.Int32BitsToSingle(slot.Bits);
            if (float.IsFinite(value)) json.WriteNumber(key, value);
            else json.WriteString(key, float.IsNaN(value) ? NaNText : value > 0 ? PositiveInfinityText : NegativeInfinityText);
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path!);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"could not be read ({e.Message})");
            return;
        }

        var dropped = new List<string>();
        string? problem = Parse(bytes, slots, dropped);
        if (problem is null)
        {
            // One bad value costs that value only: every readable one is kept.
            foreach (string note in dropped) log.Warning($"store: {path}: {note}; kept the other values");
            if (dropped.Count > 0) dirty = true;
            return;
        }
        slots.Clear();
        SetAside($"is corrupt ({problem})");
    }

    /// <summary>Fills <paramref name="into"/> from a file's bytes; returns what is wrong, or null when all is well.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, Slot> into, List<string> dropped)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        if (text.IsEmpty) return "empty file";
        // Checked up front: invalid UTF-8 inside a string would otherwise only fail when that string is read.
        if (!System.Text.Unicode.Utf8.IsValid(text)) return "not UTF-8 text";

        try
        {
            using var document = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length), new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";

            bool sawVersion = false, sawInts = false, sawFloats = false;
            foreach (JsonProperty section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case VersionName when !sawVersion:
                        sawVersion = true;
                        if (section.Value.ValueKind != JsonValueKind.Number || !section.Value.TryGetInt32(out int version))
                            return "version is not a whole number";
                        if (version != FormatVersion) return $"unsupported version {version}";
                        break;
                    case IntsName when !sawInts:
                        sawInts = true;
                        if (ReadSection(section.Value, Kind.Int, into, dropped) is { } intProblem) return intProblem;
                        break;
                    case FloatsName when !sawFloats:
                        sawFloats = true;
                        if (ReadSection(section.Value, Kind.Float, into, dropped) is { } floatProblem) return floatProblem;
                        break;
                    default:
                        return $"unexpected or repeated entry \"{section.Name}\"";
                }
            }
            return sawVersion ? null : "no version";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    /// <summary>Reads one section; a value that cannot be read is left out and noted in <paramref name="dropped"/>, only a section that is not an object fails the file.</summary>
    private static string? ReadSection(JsonElement section, Kind kind, Dictionary<string, Slot> into, List<string> dropped)
    {
        string sectionName = kind == Kind.Int ? IntsName : FloatsName;
        if (section.ValueKind != JsonValueKind.Object) return $"\"{sectionName}\" is not an object";
        foreach (JsonProperty entry in section.EnumerateObject())
        {
            string key = entry.Name;
            if (!IsWellFormed(key))
            {
                dropped.Add($"dropped a key in \"{sectionName}\" that is not valid Unicode");
                continue;
            }
            int bits;
            if (kind == Kind.Int)
            {
                if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out bits))
                {
                    dropped.Add($"dropped \"{key}\": {Shown(entry.Value)} is not a 32-bit integer");
                    continue;
                }
            }
            else if (!TryReadFloat(entry.Value, out bits))
            {
                dropped.Add($"dropped \"{key}\": {Shown(entry.Value)} is not a float");
                continue;
            }
            if (!into.TryAdd(key, new Slot(kind, bits))) dropped.Add($"dropped a second value of \"{key}\"");
        }
        return null;
    }

    /// <summary>A value as the file has it, cut short for the log.</summary>
    private static string Shown(JsonElement value)
    {
        string raw = value.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }

    private static bool TryReadFloat(JsonElement value, out int bits)
    {
        float result;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetSingle(out result) && float.IsFinite(result):
                break;
            case JsonValueKind.String when value.ValueEquals(NaNText):
                result = float.NaN;
                break;
            case JsonValueKind.String when value.ValueEquals(PositiveInfinityText):
                result = float.PositiveInfinity;
                break;
            case JsonValueKind.String when value.ValueEquals(NegativeInfinityText):
                result = float.NegativeInfinity;
                break;
            default:
                bits = 0;
                return false;
        }
        bits = BitConverter.SingleToInt32Bits(result);
        return true;
    }

    /// <summary>Moves the unusable file out of the way so that it is kept for inspection and not overwritten.</summary>
    private void SetAside(string problem)
    {
        for (int n = 1; n <= 10_000; n++)
        {
            string target = $"{path}.corrupt-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path!, target, overwrite: false);
                log.Warning($"store: {path} {problem}; moved it to {target} and started empty");
                return;
            }
            catch (IOException) when (File.Exists(target) || Directory.Exists(target))
            {
                // Another process took this name between the check and the move.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"store: {path} {problem}; could not move it aside ({e.Message}); started empty");
                return;
            }
        }
        log.Warning($"store: {path} {problem}; no free name to move it aside; started empty");
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp file is harmless: the next flush replaces it.
        }
    }

    private readonly record struct Slot(Kind Kind, int Bits);

    /// <summary>Every stored value, in key order: the key, whether it is a float, and its bits (the int itself, or the float's bits).</summary>
    public IEnumerable<(string Key, bool IsFloat, int Bits)> Entries() =>
        slots.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value.Kind == Kind.Float, p.Value.Bits)).ToList();

    /// <summary>Sets a value as <see cref="Entries"/> gave it.</summary>
    public void SetEntry(string key, bool isFloat, int bits)
    {
        if (isFloat) SetFloat(key, BitConverter.Int32BitsToSingle(bits));
        else SetInt(key, bits);
    }
}

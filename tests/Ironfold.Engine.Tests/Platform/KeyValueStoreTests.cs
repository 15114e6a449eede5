/*
 * Exercises the key-value store against real files: round trips, type rules, change tracking,
 * damaged files, failed saves and value ranges. A typical test opens a store in its own temporary
 * folder, changes it, flushes it and opens the same path again, so the second store knows just
 * what reached the disk. The folder also owns the log that its stores write to, and many tests
 * count warnings as strictly as values. xUnit builds a new instance of the class for each test
 * case, so neither files nor warnings carry over.
 */
using System.Text;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Reads the log afresh on each use and covers the stores opened so far in the test, not just
    /// the latest one.
    /// </summary>
    private List<string> Warnings => folder.Log.Captured(LogLevel.Warning);

    /// <summary>
    /// Saves the given store and returns a second one read from the same file. The old instance
    /// stays usable but no longer shares state with the new one.
    /// </summary>
    private KeyValueStore Reopen(KeyValueStore store)
    {
        Assert.True(store.Flush());
        return folder.Open();
    }

    [Fact]
    public void AwkwardKeysAndExtremeIntsComeBackAfterReopen()
    {
        string[] keys =
        [
            "", " ", "a", "A", "a\0", "quote\"d", "back\\slash", "new\nline\r\n", "tab\t", "\u0001\u001f",
            "ünïcødé", "鍵", "🗡️ sword", "</script>", "{\"json\":1}", "\uFEFFbom", new string('k', 5000),
        ];
        int[] values = [int.MinValue, int.MaxValue, 0, -1, 1, 42];
        var store = folder.Open();
        // The exclusive or with the index keeps reused values apart. Keys 0 and 6 both start from
        // int.MinValue, yet key 6 gets -2147483642, so two swapped keys would be noticed.
        for (int i = 0; i < keys.Length; i++) store.SetInt(keys[i], values[i % values.Length] ^ i);
        store.SetFloat("f", 1.5f);

        var reopened = Reopen(store);

        // One more than the keys, for the float. A lower count would mean that two similar keys,
        // such as "a", "A" and "a\0", had been merged.
        Assert.Equal(keys.Length + 1, reopened.Count);
        // The default 12345 is not among the stored values, so a lost key cannot pass as a match.
        for (int i = 0; i < keys.Length; i++) Assert.Equal(values[i % values.Length] ^ i, reopened.GetInt(keys[i], 12345));
        Assert.Equal(1.5f, reopened.GetFloat("f"));
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData(0x80000000)] // negative zero
    [InlineData(0x00000001)] // smallest subnormal
    [InlineData(0x807FFFFF)] // largest negative subnormal
    [InlineData(0x00800000)] // smallest normal
    [InlineData(0x7F7FFFFF)] // float.MaxValue
    [InlineData(0xFF7FFFFF)] // float.MinValue
    [InlineData(0x3DCCCCCD)] // 0.1f
    [InlineData(0x3EAAAAAB)] // 1/3f
    [InlineData(0x4B800001)] // 16777218, past exact integers
    [InlineData(0x7F800000)] // +infinity
    [InlineData(0xFF800000)] // -infinity
    [InlineData(0x7FC00000)] // NaN
    [InlineData(0xFF800001)] // NaN with a payload: comes back as a NaN
    public void FloatsComeBackBitForBitAfterReopen(uint bits)
    {
        // The rows give bit patterns because equality on floats would hide errors: negative zero
        // equals zero, and NaN does not equal itself.
        float value = BitConverter.UInt32BitsToSingle(bits);
        var store = folder.Open();
        store.SetFloat("value", value);

        // None of the rows is 99, so getting it back would show that the value was dropped on the
        // way.
        float back = Reopen(store).GetFloat("value", 99f);

        // A NaN need just return as some NaN, since its payload is not kept by contract; for the
        // other rows every bit must match.
        if (float.IsNaN(value)) Assert.True(float.IsNaN(back), $"expected NaN, got {back}");
        else Assert.Equal(bits, BitConverter.SingleToUInt32Bits(back));
    }

    [Fact]
    public void ReadingTheOtherTypeGivesTheDefault()
    {
        var store = folder.Open();
        store.SetInt("count", 5);
        store.SetFloat("volume", 0.25f);
        store.SetInt("switched", 1);
        // A key holds one value of one type, so this float replaces the int 1 set just above
        // instead of standing beside it.
        store.SetFloat("switched", 2.5f);

        // The same checks run on the live store and on the reopened one, so the type of a value
        // has to survive in the file as well.
        foreach (var s in new[] { store, Reopen(store) })
        {
            // Numbers are not converted between types: the int 5 read as a float gives the default
            // 7, not 5.
            Assert.Equal(7f, s.GetFloat("count", 7f));
            Assert.Equal(3, s.GetInt("volume", 3));
            Assert.Equal(-1, s.GetInt("switched", -1));
            Assert.Equal(2.5f, s.GetFloat("switched"));
            Assert.Equal(9, s.GetInt("Count", 9)); // keys are case-sensitive
            Assert.True(s.HasKey("count"));
        }
    }

    [Fact]
    public void DeletedKeysStayDeletedAfterReopen()
    {
        var store = folder.Open();
        store.SetInt("keep", 1);
        store.SetInt("drop", 2);
        store.SetFloat("dropFloat", 3f);
        // Reopening first means the deletions act on values that were loaded from disk, not merely
        // on ones set in this session.
        store = Reopen(store);

        store.DeleteKey("drop");
        store.DeleteKey("dropFloat");
        // Deleting an absent key must do nothing and must not disturb the deletions around it.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("drop"));
        Assert.Equal(-5, store.GetInt("drop", -5));

        var reopened = Reopen(store);
        Assert.True(reopened.HasKey("keep"));
        Assert.False(reopened.HasKey("drop"));
        Assert.False(reopened.HasKey("dropFloat"));

        reopened.DeleteAll();
        // Clearing the store counts as a change, so the flush inside Reopen writes an empty file
        // over the old one.
        Assert.Equal(0, Reopen(reopened).Count);
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        var store = folder.Open();
        Assert.False(store.Dirty);
        // Neither deletion removes anything from the empty store, so neither may mark it as
        // changed.
        store.DeleteKey("absent");
        store.DeleteAll();
        Assert.False(store.Dirty);

        store.SetInt("a", 1);
        Assert.True(store.Dirty);
        Assert.True(store.Flush());
        Assert.False(store.Dirty);

        store.SetInt("a", 1); // the same value again
        Assert.False(store.Dirty);
        // Removing the file behind the store's back makes a write visible: were Flush to save
        // again, the file would reappear.
        File.Delete(folder.StorePath);
        // With nothing to save, Flush reports success, so callers may treat false as a real
        // failure.
        Assert.True(store.Flush());
        Assert.False(File.Exists(folder.StorePath)); // skipped, so the file was not written again

        store.SetFloat("a", 1f); // the same number as the other type replaces the int
        Assert.True(store.Dirty);
    }

    [Fact]
    public void MissingFileGivesAnEmptyStoreAndFlushCreatesTheFolder()
    {
        string path = Path.Combine(folder.Root, "not", "yet", "store.json");

        var store = KeyValueStore.Open(path, folder.Log);
        Assert.Equal(0, store.Count);
        // Opening must leave the disk untouched; the missing folders are created by the first
        // flush that has something to write.
        Assert.False(Directory.Exists(Path.GetDirectoryName(path)));

        store.SetInt("a", 1);
        Assert.True(store.Flush());
        Assert.Equal(1, KeyValueStore.Open(path, folder.Log).GetInt("a"));
        // A missing file is the normal first run, so nothing at all may be logged for it.
        Assert.Empty(folder.Log.Captured());
    }

    [Fact]
    public void NullKeysAreIgnoredWithAWarning()
    {
        var store = folder.Open();
        string key = null!;

        Assert.Equal(4, store.GetInt(key, 4));
        Assert.Equal(2.5f, store.GetFloat(key, 2.5f));
        store.SetInt(key, 1);
        store.SetFloat(key, 1f);
        Assert.False(store.HasKey(key));
        store.DeleteKey(key);

        // Two reads, two writes, one lookup and one deletion make six calls, and each logs its own
        // warning.
        Assert.Equal(6, Warnings.Count);
        // The ignored writes must leave no trace, or the next flush would rewrite the file for
        // nothing.
        Assert.False(store.Dirty);
        Assert.Equal(0, store.Count);
    }

    [Fact]
    public void KeyThatCannotBeSavedIsRefusedWithAWarning()
    {
        var store = folder.Open();
        // A surrogate without its partner has no valid UTF-8 form, so this key could not be read
        // back as written. It is refused when set, not later during the save.
        store.SetInt("lone \uD800 surrogate", 1);
        store.SetInt("fine", 2);

        Assert.False(store.HasKey("lone \uD800 surrogate"));
        Assert.Single(Warnings);
        // The refused key must not spoil the save of the good one.
        Assert.Equal(2, Reopen(store).GetInt("fine"));
    }

    [Fact]
    public void ReadsAHandWrittenFileInTheDocumentedFormat()
    {
        // Written by hand rather than by the store, so a change of format that both reader and
        // writer followed would still fail here. The byte order mark is one that text editors may
        // add, and it has to be accepted.
        File.WriteAllText(folder.StorePath, """
            {
              "version": 1,
              "ints": { "level": 3, "gold": -20 },
              "floats": { "volume": 0.75, "best": "Infinity", "unset": "NaN", "tiny": 1e-45 }
            }
            """, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var store = folder.Open();

        Assert.Equal(3, store.GetInt("level"));
        Assert.Equal(-20, store.GetInt("gold"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("best"));
        Assert.True(float.IsNaN(store.GetFloat("unset")));
        // 1e-45 rounds to the smallest positive float, so a reader that flushed tiny values to
        // zero would fail.
        Assert.Equal(float.Epsilon, store.GetFloat("tiny"));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Contents that cannot be used as a whole. The last two rows are well-formed JSON, but a
    /// version other than 1, or none, is rejected without trying to read the values.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptContents => new()
    {
        { "truncated", Encoding.UTF8.GetBytes("""{"version":1,"ints":{"a":1,"b":""") },
        { "empty", [] },
        { "zero-filled", new byte[512] },
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x80, 0xC3, 0x28, 0x7B] },
        { "not JSON", Encoding.UTF8.GetBytes("volume=0.5") },
        { "trailing text", Encoding.UTF8.GetBytes("""{"version":1,"ints":{}}x""") },
        { "root is an array", Encoding.UTF8.GetBytes("[1,2]") },
        { "newer version", Encoding.UTF8.GetBytes("""{"version":2,"ints":{"a":1}}""") },
        { "no version", Encoding.UTF8.GetBytes("""{"ints":{"a":1}}""") },
    };

    /// <summary>Files whose every part is readable but one value: the bad value is "a" among good ones.</summary>
    public static TheoryData<string, string, string> OneBadValue => new()
    {
        { "int is a string", "\"ints\":{\"coins\":250,\"a\":\"1\",\"level\":7}", "not a 32-bit integer" },
        { "int has a fraction", "\"ints\":{\"coins\":250,\"a\":1.5,\"level\":7}", "not a 32-bit integer" },
        { "int overflows", "\"ints\":{\"coins\":250,\"a\":2147483648,\"level\":7}", "not a 32-bit integer" },
        { "float out of range", "\"ints\":{\"coins\":250,\"level\":7},\"floats\":{\"a\":1e39}", "not a float" },
        { "float is an object", "\"ints\":{\"coins\":250,\"level\":7},\"floats\":{\"a\":{}}", "not a float" },
        { "key in both sections", "\"ints\":{\"coins\":250,\"a\":1,\"level\":7},\"floats\":{\"a\":2}", "second value" },
    };

    [Theory]
    [MemberData(nameof(OneBadValue))]
    public void OneUnreadableValueIsDroppedAloneAndEveryOtherValueKept(string what, string sections, string reason)
    {
        // The sections text is placed inside an otherwise valid version 1 file, so the value under
        // "a" is the one thing wrong with it.
        File.WriteAllText(folder.StorePath, "{\"version\":1," + sections + "}");

        var store = folder.Open();

        Assert.Equal(250, store.GetInt("coins"));
        Assert.Equal(7, store.GetInt("level"));
        Assert.True(File.Exists(folder.StorePath), what); // nothing set aside
        Assert.False(File.Exists(folder.StorePath + ".corrupt-1"), what);
        string warning = Assert.Single(Warnings);
        // The warning must name the key and the cause, which is what someone needs to find the
        // entry in the file.
        Assert.Contains("\"a\"", warning, StringComparison.Ordinal);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        // The next save writes the file without the bad value.
        Assert.True(store.Dirty);
        Assert.True(store.Flush());
        // This reopen sees the cleaned file. For "key in both sections" that means neither side of
        // the clash prevents the other values from loading.
        Assert.Equal(250, folder.Open().GetInt("coins"));
    }

    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    [InlineData(99, 13)]
    public void AValueOutsideItsRangeReadsAsTheNearestValidOneAndIsLoggedOnce(int stored, int read)
    {
        var store = folder.Open();
        store.SetRange("unlockLevel", 1, 13);
        // Ranges are registered before values are set, one for an int and one for a float key.
        store.SetRange("Sensitivity", 1f, 10f);
        store.SetInt("unlockLevel", stored);
        // The negated value gives the float a different case from the int: a stored -3 is too low
        // as an int but becomes 3, which is within 1 to 10.
        store.SetFloat("Sensitivity", -stored);
        Assert.Equal(read, store.GetInt("unlockLevel", 1));
        // The second read must give the same corrected value without logging it again.
        Assert.Equal(read, store.GetInt("unlockLevel", 1));
        Assert.InRange(store.GetFloat("Sensitivity", 3f), 1f, 10f);
        // One warning for each key that is out of range. For 0 both are too low, giving 2; for 5
        // the int is fine but the float is -5, giving 1; for 99 the int is too high and the float
        // too low, giving 2.
        int expectedWarnings = (stored is < 1 or > 13 ? 1 : 0) + (-stored is < 1 or > 10 ? 1 : 0);
        Assert.Equal(expectedWarnings, Warnings.Count);
        Assert.Equal(stored, store.GetInt("other-key-unranged", stored)); // ranges are per key
    }

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void CorruptFileIsSetAsideOnceAndTheStoreStartsEmpty(string what, byte[] contents)
    {
        File.WriteAllBytes(folder.StorePath, contents);

        var store = folder.Open();

        Assert.Equal(0, store.Count);
        Assert.False(File.Exists(folder.StorePath), what);
        // The damaged bytes are kept exactly under a new name, so they can still be examined or
        // rescued.
        Assert.Equal(contents, File.ReadAllBytes(folder.StorePath + ".corrupt-1"));
        // Counting the whole capture as well as the warnings shows that the one problem is not
        // also reported at another level.
        Assert.Single(folder.Log.Captured());
        string warning = Assert.Single(Warnings);
        Assert.Contains(folder.StorePath, warning, StringComparison.Ordinal);
    }

    [Fact]
    public void UnreadableStorePathIsLoggedOnceAndTheStoreStartsEmpty()
    {
        // A folder stands where the file should be, so reading fails for a reason other than bad
        // contents.
        Directory.CreateDirectory(Path.Combine(folder.StorePath, "inside"));

        var store = folder.Open();

        Assert.Equal(0, store.Count);
        string warning = Assert.Single(folder.Log.Captured());
        Assert.Contains(folder.StorePath, warning, StringComparison.Ordinal);
        // What could not be read is left in place, unlike a corrupt file, which is moved aside.
        Assert.True(Directory.Exists(Path.Combine(folder.StorePath, "inside")));
    }

    [Fact]
    public void ASecondCorruptFileDoesNotOverwriteTheFirst()
    {
        File.WriteAllText(folder.StorePath, "first {");
        folder.Open();
        // Takes the next number in advance, so the store has to look for a free name and cannot
        // simply count its own files: 1 and 2 are in use, so the second goes to 3.
        File.WriteAllText(folder.StorePath + ".corrupt-2", "someone else's");
        File.WriteAllText(folder.StorePath, "second {");

        var store = folder.Open();
        store.SetInt("fresh", 1);
        Assert.True(store.Flush());

        Assert.Equal("first {", File.ReadAllText(folder.StorePath + ".corrupt-1"));
        Assert.Equal("someone else's", File.ReadAllText(folder.StorePath + ".corrupt-2"));
        Assert.Equal("second {", File.ReadAllText(folder.StorePath + ".corrupt-3"));
        Assert.Equal(1, folder.Open().GetInt("fresh"));
        // One warning for each of the two corrupt files; the later opening of the good file adds
        // none.
        Assert.Equal(2, Warnings.Count);
    }

    [Theory]
    [InlineData("temp file")]
    [InlineData("store file")]
    public void FailedFlushReturnsFalseLogsAndSucceedsOnceTheObstacleIsGone(string blocked)
    {
        var store = folder.Open();
        string obstacle = blocked == "temp file" ? store.TempPath! : folder.StorePath;
        // The folder has something in it, so neither writing a file at that path nor renaming one
        // over it can succeed.
        Directory.CreateDirectory(Path.Combine(obstacle, "inside"));
        store.SetInt("a", 1);

        Assert.False(store.Flush());
        // The store stays dirty after the failure, so a later Flush tries again instead of
        // skipping the save.
        Assert.True(store.Dirty);
        string warning = Assert.Single(Warnings);
        Assert.Contains(folder.StorePath, warning, StringComparison.Ordinal);

        // A retry has to save the current values, not just those present when the first attempt
        // failed.
        store.SetInt("b", 2); // written between the failed and the good flush
        Directory.Delete(obstacle, recursive: true);
        Assert.True(store.Flush());
        Assert.False(store.Dirty);

        var reopened = folder.Open();
        Assert.Equal(1, reopened.GetInt("a"));
        Assert.Equal(2, reopened.GetInt("b"));
        // The successful save must leave no temp file behind, whichever of the two paths was
        // blocked.
        Assert.False(File.Exists(store.TempPath));
        Assert.Single(Warnings);
    }

    [Fact]
    public void InMemoryStoreKeepsValuesAndFlushesToNothing()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("a", 1);

        // With no file to write, Flush still succeeds and clears the dirty mark, so calling code
        // needs no special case for a store in memory.
        Assert.True(store.Flush());
        Assert.False(store.Dirty);
        Assert.Null(store.FilePath);
        Assert.Equal(1, store.GetInt("a"));
    }
}

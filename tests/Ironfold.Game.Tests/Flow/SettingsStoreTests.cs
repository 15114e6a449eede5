using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Game.Tests.Flow;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ironfold-settings-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog log = new(console: false, filePath: null);

    public SettingsStoreTests()
    {
        Directory.CreateDirectory(folder);
        log.StartCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private KeyValueStore OpenWith(string ints)
    {
        string path = Path.Combine(folder, "store.json");
        File.WriteAllText(path, "{\"version\":1,\"ints\":{" + ints + "},\"floats\":{}}");
        var store = KeyValueStore.Open(path, log);
        StoredRanges.Apply(store);
        return store;
    }

    [Theory]
    [InlineData(null, Difficulty.Normal)]
    [InlineData(0, Difficulty.Easy)]
    [InlineData(1, Difficulty.Normal)]
    [InlineData(2, Difficulty.Hard)]
    [InlineData(3, Difficulty.Normal)] // not the nearest end: a value the game does not know is NORMAL
    [InlineData(-1, Difficulty.Normal)]
    [InlineData(int.MaxValue, Difficulty.Normal)]
    public void DifficultyOutsideItsChoicesReadsAsNormalAndTheRestOfTheStoreIsKept(int? stored, Difficulty read)
    {
        string difficulty = stored is { } v ? $"\"Difficulty\":{v}," : "";
        var store = OpenWith(difficulty + "\"EarnedCoins\":120,\"unlockLevel\":5");

        Assert.Equal(read, DifficultySetting.Read(store));
        Assert.Equal(120, store.GetInt(Constant.EarnedCoinsKey, 0));
        Assert.Equal(5, store.GetInt(Constant.UnlockLevelKey, 1));
        int warnings = log.Captured(LogLevel.Warning).Count;
        Assert.Equal(stored is null or (>= 0 and <= 2) ? 0 : 1, warnings);
    }

    [Fact]
    public void DifficultyWrittenIsReadBackAndNamed()
    {
        var store = KeyValueStore.InMemory();
        StoredRanges.Apply(store);
        foreach (Difficulty d in Enum.GetValues<Difficulty>())
        {
            DifficultySetting.Write(store, d);
            Assert.Equal(d, DifficultySetting.Read(store));
        }
        Assert.Equal(["EASY", "NORMAL", "HARD"], Enum.GetValues<Difficulty>().Select(DifficultySetting.Name));
        Assert.Equal(2, store.GetInt("Difficulty", -1));
    }
}

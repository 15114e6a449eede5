/*
 * Checks how saved settings are read, corrected and put into effect. OpenWith writes a store file
 * by hand, opens it and applies the allowed ranges, so the tests can start from values that the
 * game itself would not write. The other tests use in-memory data and follow a setting through the
 * store to the audio system or the application. The folder and the log belong to one test object
 * and go with it.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Game.Tests.Flow;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object for each test case, so each case gets its own folder and no case
    /// sees another's store file.
    /// </summary>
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

    /// <summary>
    /// The argument is a raw piece of JSON, pairs separated by commas without one at the end,
    /// because it is pasted between braces. Empty text gives a store with no integers.
    /// </summary>
    private KeyValueStore OpenWith(string ints)
    {
        string path = Path.Combine(folder, "store.json");
        File.WriteAllText(path, "{\"version\":1,\"ints\":{" + ints + "},\"floats\":{}}");
        var store = KeyValueStore.Open(path, log);
        // Ranges are applied after the values have been loaded, so what is tested is the
        // correction of numbers already in the store.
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
        // The comma belongs to the optional pair: without a stored difficulty, both must be absent
        // or the file would not be valid JSON.
        string difficulty = stored is { } v ? $"\"Difficulty\":{v}," : "";
        var store = OpenWith(difficulty + "\"EarnedCoins\":120,\"unlockLevel\":5");

        Assert.Equal(read, DifficultySetting.Read(store));
        Assert.Equal(120, store.GetInt(Constant.EarnedCoinsKey, 0));
        Assert.Equal(5, store.GetInt(Constant.UnlockLevelKey, 1));
        int warnings = log.Captured(LogLevel.Warning).Count;
        // One warning for a value outside 0 to 2, none for a valid or missing one. A stored 3
        // therefore reads as Normal and gives exactly one line.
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
        // GetValues runs in ascending order, so Hard was written last and its number, 2, is what
        // remains in the store.
        Assert.Equal(2, store.GetInt("Difficulty", -1));
    }

    /// <summary>
    /// In the second row all four values are out of range and each falls back to its default, not
    /// to the nearest limit: an effects volume of -5 reads as 100, not 0.
    /// </summary>
    [Theory]
    [InlineData("\"MusicVolume\":40,\"EffectsVolume\":0,\"InvertMouse\":1,\"VSync\":0", 40, 0, true, false)]
    [InlineData("\"MusicVolume\":140,\"EffectsVolume\":-5,\"InvertMouse\":2,\"VSync\":7", 100, 100, false, true)]
    [InlineData("", 100, 100, false, true)]
    public void SettingsReadBackOrAsTheirDefaultsAndTakeEffect(string stored, int music, int effects, bool invert, bool vsync)
    {
        // The comma is added only after a non-empty piece; in front of the first pair it would
        // break the JSON.
        var store = OpenWith(stored + (stored.Length > 0 ? "," : "") + "\"EarnedCoins\":77");
        Assert.Equal((music, effects, invert, vsync), (GameSettings.MusicVolume(store), GameSettings.EffectsVolume(store), GameSettings.InvertMouse(store), GameSettings.VSync(store)));
        Assert.Equal(77, store.GetInt(Constant.EarnedCoinsKey, 0));

        using var world = new World(new WorldOptions { Store = store, Log = log, Seed = 1 });
        GameSettings.Apply(world);
        var audio = Ironfold.Engine.Audio.AudioSystem.Of(world);
        // The store holds percentages and the audio system fractions, so 40 must arrive as 0.4;
        // the comparison is made to three decimals.
        Assert.Equal(music / 100f, audio.MusicVolume, 3);
        Assert.Equal(effects / 100f, audio.EffectsVolume, 3);
        Assert.Equal(vsync, Ironfold.Engine.Platform.Application.Of(world).VSync);
        world.Dispose();
    }

    [Fact]
    public void AMusicSourceFollowsTheMusicVolumeAndAnEffectTheEffectsVolume()
    {
        using var world = new World(new WorldOptions { Seed = 1 });
        var audio = Ironfold.Engine.Audio.AudioSystem.Of(world);
        var device = (Ironfold.Engine.Audio.RecordingAudioDevice)audio.Device;
        var clip = Ironfold.Engine.Audio.AudioClip.FromFloats("c", new float[4410], 44100);
        var music = world.CreateObject("music").AddComponent<Ironfold.Engine.Audio.AudioSource>();
        // This flag alone separates the two sources: both play the same clip, so a difference in
        // volume can only come from the group they belong to.
        music.IsMusic = true;
        music.Clip = clip;
        var effect = world.CreateObject("effect").AddComponent<Ironfold.Engine.Audio.AudioSource>();
        effect.Clip = clip;
        GameSettings.SetMusicVolume(world, 50);
        GameSettings.SetEffectsVolume(world, 20);
        music.Play();
        effect.Play();
        new HeadlessHost(world).RunFrame();
        Assert.Equal(50, world.Store.GetInt("MusicVolume", -1));
        // The list follows the order of the Play calls, music first: 50 percent gives 0.5 and 20
        // percent gives 0.2.
        var volumes = device.Events.Where(e => e.Kind == Ironfold.Engine.Audio.AudioEventKind.Play).Select(e => e.Settings.Volume).ToList();
        Assert.Equal([0.5f, 0.2f], volumes.Select(v => MathF.Round(v, 3)));
        // A change applies to what already plays.
        GameSettings.SetMusicVolume(world, 10);
        new HeadlessHost(world).RunFrame();
        // Looks up the current settings of the music's voice, found through the first Play event.
        // The event itself still holds the volume from the start, so it could not show the change.
        Assert.Equal(0.1f, device.SettingsOf(device.Events.First(e => e.Kind == Ironfold.Engine.Audio.AudioEventKind.Play).Voice)!.Value.Volume, 3);
        world.Dispose();
    }
}

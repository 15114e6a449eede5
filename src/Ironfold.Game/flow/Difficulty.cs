using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

/// <summary>How hard the enemies play, as stored under "Difficulty" (the stored numbers are these values).</summary>
public enum Difficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>Reads and writes the stored difficulty; a missing or out-of-range value reads as NORMAL.</summary>
public static class DifficultySetting
{
    public const Difficulty Default = Difficulty.Normal;

    /// <summary>The difficulty in <paramref name="store"/>; NORMAL when none is stored or the value is not a known one.</summary>
    public static Difficulty Read(KeyValueStore store)
    {
        int value = store.GetInt(Constant.DifficultyKey, (int)Default);
        // The store's range already maps strangers to the default; this guards a store without ranges (tests, tools).
        return value is >= (int)Difficulty.Easy and <= (int)Difficulty.Hard ? (Difficulty)value : Default;
    }

    /// <summary>The difficulty of the world running on this thread; NORMAL with no world.</summary>
    public static Difficulty Current => World.Current is { } world ? Read(world.Store) : Default;

    public static void Write(KeyValueStore store, Difficulty difficulty) => store.SetInt(Constant.DifficultyKey, (int)difficulty);

    /// <summary>The word the settings show: "EASY", "NORMAL" or "HARD".</summary>
    public static string Name(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => "EASY",
        Difficulty.Hard => "HARD",
        _ => "NORMAL",
    };
}

using System.Globalization;
using Ironfold.Engine.Platform;

/// <summary>What a won run did to its level's record: the stars it earned, and which parts of the record it beat.</summary>
public readonly record struct RecordResult(int Stars, bool NewStars, bool NewBestTime, int BestStars, float BestTime)
{
    /// <summary>True when the run beat the stored stars or the stored best time (or there was no record).</summary>
    public bool NewBest => NewStars || NewBestTime;
}

/// <summary>
/// Each level's record: the most stars it was won with ("Stars&lt;N&gt;", 1 to 3) and its best time
/// ("BestTime&lt;N&gt;", seconds). Both only ever improve; a stored value that is not a record (0
/// stars, 7 stars, a negative, infinite or NaN time, a value of the other type) reads as no record.
/// </summary>
public static class LevelRecords
{
    public const string StarsKeyPrefix = "Stars";
    public const string BestTimeKeyPrefix = "BestTime";
    public const int MaxStars = 3;

    /// <summary>The share of a machine's hit points that may be lost for the third star.</summary>
    public const float ThirdStarHitPointShare = 0.25f;

    /// <summary>The longest time kept as a record: a day of play; anything longer is a damaged value.</summary>
    public const float LongestTime = 86400f;

    public static string StarsKey(int level) => StarsKeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    public static string BestTimeKey(int level) => BestTimeKeyPrefix + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Stars for a run: none for a loss; 1 for a win; 2 for a win within <paramref name="parSeconds"/>;
    /// 3 for that with at most a quarter of the hit points lost. A level without a par (0) gives 1.
    /// </summary>
    public static int StarsFor(bool won, float seconds, float parSeconds, float shareOfHitPointsLost)
    {
        if (!won) return 0;
        if (!(parSeconds > 0f) || !(seconds <= parSeconds)) return 1;
        return shareOfHitPointsLost <= ThirdStarHitPointShare ? 3 : 2;
    }

    /// <summary>The stars <paramref name="level"/> was won with, 0 with no record.</summary>
    public static int Stars(KeyValueStore store, int level)
    {
        int stars = store.GetInt(StarsKey(level), 0);
        return stars is >= 1 and <= MaxStars ? stars : 0;
    }

    /// <summary>The best time of <paramref name="level"/> in seconds, or null with no record.</summary>
    public static float? BestTime(KeyValueStore store, int level)
    {
        float seconds = store.GetFloat(BestTimeKey(level), 0f);
        return IsTime(seconds) ? seconds : null;
    }

    private static bool IsTime(float seconds) => seconds > 0f && seconds <= LongestTime;

    /// <summary>
    /// Keeps a won run of <paramref name="level"/>: its stars where more than the record, its time where
    /// shorter, each on its own, flushed at once so a win is never lost. A loss keeps nothing.
    /// </summary>
    public static RecordResult Keep(KeyValueStore store, int level, LevelRunStats run, float parSeconds)
    {
        int oldStars = Stars(store, level);
        float? oldTime = BestTime(store, level);
        bool won = run.Outcome == RunOutcome.Won;
        int stars = StarsFor(won, run.Seconds, parSeconds, run.ShareOfHitPointsLost);
        if (!won) return new RecordResult(0, false, false, oldStars, oldTime ?? 0f);
        bool newStars = stars > oldStars;
        // A run shorter than a frame is no time at all; it cannot be a record.
        bool newTime = IsTime(run.Seconds) && (oldTime is not { } t || run.Seconds < t);
        if (newStars) store.SetInt(StarsKey(level), stars);
        if (newTime) store.SetFloat(BestTimeKey(level), run.Seconds);
        if (newStars || newTime) store.Flush();
        return new RecordResult(stars, newStars, newTime, Math.Max(stars, oldStars), newTime ? run.Seconds : oldTime ?? 0f);
    }

    /// <summary>A time as the game writes it: "1:05.3" (minutes, seconds and tenths), "—" for none.</summary>
    public static string FormatTime(float? seconds)
    {
        if (seconds is not { } s || !float.IsFinite(s) || s < 0f) return "—";
        // Tenths, rounded up: a record of 64.96 s reads 1:05.0, never less than it took.
        int tenths = (int)Math.Min(int.MaxValue, Math.Ceiling(Math.Round(s * 10.0, 3)));
        int minutes = tenths / 600;
        int rest = tenths % 600;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 10:00}.{rest % 10}");
    }

    /// <summary>Declares the record keys' ranges in the store, so a damaged value is said once in the log.</summary>
    public static void DeclareRanges(KeyValueStore store, int levels)
    {
        for (int level = 1; level <= levels; level++)
        {
            store.SetChoiceRange(StarsKey(level), 1, MaxStars);
            store.SetChoiceRange(BestTimeKey(level), float.Epsilon, LongestTime);
        }
    }
}

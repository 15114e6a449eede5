using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Game.Tests.Flow;

/// <summary>The stars and best time of each level: how they are earned, kept and read back.</summary>
public class LevelRecordTests
{
    [Theory]
    [InlineData(false, 10f, 60f, 0f, 0)] // lost: nothing, however fast
    [InlineData(true, 61f, 60f, 0.9f, 1)] // won, over par
    [InlineData(true, 60f, 60f, 0.26f, 2)] // on par, more than a quarter lost
    [InlineData(true, 60f, 60f, 0.25f, 3)] // on par, exactly a quarter lost
    [InlineData(true, 30f, 60f, 0f, 3)]
    [InlineData(true, 61f, 60f, 0f, 1)] // unhurt but slow: no third star without the second
    [InlineData(true, 5f, 0f, 0f, 1)] // a level without a par
    public void StarsFollowTheWinTheParAndTheHitPointsLost(bool won, float seconds, float par, float share, int stars) =>
        Assert.Equal(stars, LevelRecords.StarsFor(won, seconds, par, share));

    [Fact]
    public void StarsAndTheBestTimeOnlyEverImproveEachOnItsOwnAndOtherKeysStayAsTheyWere()
    {
        var store = KeyValueStore.InMemory();
        store.SetInt("EarnedCoins", 250);
        store.SetInt("Stars4", 2);

        // A slow run with one star beats no time record: the time is kept, the two stars stay.
        var first = LevelRecords.Keep(store, 3, Won(90f, share: 0f), parSeconds: 60f);
        Assert.Equal(new RecordResult(1, NewStars: true, NewBestTime: true, BestStars: 1, BestTime: 90f), first);
        // Three stars in a slower run: the stars rise, the time does not.
        var second = LevelRecords.Keep(store, 3, Won(59f, share: 0f), parSeconds: 60f);
        Assert.Equal((3, true, true), (second.Stars, second.NewStars, second.NewBestTime));
        var third = LevelRecords.Keep(store, 3, Won(80f, share: 0.9f), parSeconds: 60f);
        Assert.Equal(new RecordResult(1, NewStars: false, NewBestTime: false, BestStars: 3, BestTime: 59f), third);
        Assert.False(third.NewBest);
        // Faster but hurt: a new best time, the three stars kept.
        var fourth = LevelRecords.Keep(store, 3, Won(40f, share: 0.5f), parSeconds: 60f);
        Assert.Equal((2, false, true, 3), (fourth.Stars, fourth.NewStars, fourth.NewBestTime, fourth.BestStars));
        // A lost run keeps nothing.
        var lost = new LevelRunStats();
        lost.Begin(3, 0.0);
        lost.End(won: false, 5.0);
        Assert.False(LevelRecords.Keep(store, 3, lost, 60f).NewBest);

        Assert.Equal((3, 40f), (LevelRecords.Stars(store, 3), LevelRecords.BestTime(store, 3)));
        Assert.Equal((250, 2), (store.GetInt("EarnedCoins"), store.GetInt("Stars4")));
    }

    public static TheoryData<Action<KeyValueStore>> BadRecords => new()
    {
        s => { s.SetInt("Stars5", 0); s.SetFloat("BestTime5", 0f); },
        s => { s.SetInt("Stars5", 4); s.SetFloat("BestTime5", -12f); },
        s => { s.SetInt("Stars5", -1); s.SetFloat("BestTime5", float.NaN); },
        s => { s.SetFloat("Stars5", 2f); s.SetInt("BestTime5", 30); },
        s => { s.SetInt("Stars5", int.MaxValue); s.SetFloat("BestTime5", float.PositiveInfinity); },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ABadStoredRecordReadsAsNoneAndTheNextWinReplacesIt(Action<KeyValueStore> damage)
    {
        var log = new EngineLog(console: false, filePath: null);
        log.StartCapture();
        var store = KeyValueStore.InMemory(log);
        StoredRanges.Apply(store);
        damage(store);

        Assert.Equal((0, (float?)null), (LevelRecords.Stars(store, 5), LevelRecords.BestTime(store, 5)));
        var kept = LevelRecords.Keep(store, 5, Won(120f, share: 0f), parSeconds: 60f);
        Assert.True(kept.NewStars && kept.NewBestTime);
        Assert.Equal((1, 120f), (LevelRecords.Stars(store, 5), LevelRecords.BestTime(store, 5)));
        Assert.Empty(log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(64.96f, "1:05.0")]
    [InlineData(59.91f, "1:00.0")]
    [InlineData(7.2f, "0:07.2")]
    [InlineData(3600.05f, "60:00.1")]
    public void TimesReadInMinutesSecondsAndTenthsRoundedUp(float seconds, string text) =>
        Assert.Equal(text, LevelRecords.FormatTime(seconds));

    private static LevelRunStats Won(float seconds, float share)
    {
        var run = new LevelRunStats();
        run.Begin(1, 100.0);
        run.CountHitPointsLost((int)(share * 100f), 100);
        run.End(won: true, 100.0 + seconds);
        return run;
    }
}

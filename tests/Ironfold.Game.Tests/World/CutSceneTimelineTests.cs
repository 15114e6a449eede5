/*
 * Checks what the cut scene shows at chosen moments by running a CutSceneFixture world and reading
 * which cameras and sets are on. The shots and walking squads are tested in the real scene; the
 * level choice and the uneven frame rate use the bare one. The fixture's RunTo only moves time
 * forward and stops for good once "GamePlay" has loaded, so the moments in a test have to rise.
 */
using System.Numerics;

namespace Ironfold.Game.Tests.WorldUnits;

/// <summary>
/// Times in these tests count from the fixture's StartedAt, taken after its first frame, and not
/// from the creation of the world.
/// </summary>
public class CutSceneTimelineTests
{
    /// <summary>
    /// What is on at moments a quarter second after each step of the sequence (1/64 s frames, so
    /// every wait ends on a frame); "LAST" stands for the level's last camera.
    /// </summary>
    private static readonly (double At, string Cameras, string Sets)[] Timeline =
    [
        (0.25, "cam1", "robots1,city01"),
        (12.75, "cam1", "robots1,city01"),
        (13.25, "mainCam", "city01"),
        (14.25, "cam2", "robots2,city01"),
        (24.75, "cam2", "robots2,city01"),
        (25.25, "mainCam", "city01"),
        (26.25, "mainCam", "city01"),
        (26.75, "LAST", "city02"),
        (43.25, "LAST", "city02"),
        (45.25, "LAST", "city02"),
    ];

    /// <summary>
    /// Both rows share one timeline and differ only in the camera put in place of "LAST": cam4 for
    /// level 1, cam3 for level 2.
    /// </summary>
    [Theory]
    [InlineData(1, "cam4")]
    [InlineData(2, "cam3")]
    public void TheLevelChoosesTheLastShotAndGamePlayLoads45AndAHalfSecondsAfterTheStart(int level, string lastCamera)
    {
        using var f = CutSceneFixture.Real(level);
        float? copterHeight = null;
        foreach (var (at, cameras, sets) in Timeline)
        {
            f.RunTo(at);
            // RunTo returns early once "GamePlay" is loaded, so without this check an early load
            // would show up as a puzzling camera mismatch.
            Assert.True(f.LoadedAt is null, $"GamePlay loaded before {at} s");
            // The time sits on both sides of the comparison only so that a failure message tells
            // which moment went wrong.
            Assert.Equal((at, cameras.Replace("LAST", lastCamera)), (at, f.ActiveCameras()));
            Assert.Equal((at, sets), (at, f.ActiveSets()));
            // The helicopter of the last shot hovers where it was put, with no key pressed.
            if (f.World.FindObjectOfType<csHellicopter>() is { } copter)
            {
                // The first height seen becomes the reference, and later moments must match it to
                // four decimals.
                copterHeight ??= copter.Transform.Position.Y;
                Assert.Equal(copterHeight.Value, copter.Transform.Position.Y, 4);
            }
        }
        // Without a helicopter the hover check above would pass without having compared anything.
        Assert.NotNull(copterHeight);
        f.RunTo(46);
        Assert.NotNull(f.LoadedAt);
        // 45.5 s is exactly 2912 frames of 1/64 s, which is why six decimals can be asked for.
        Assert.Equal(45.5, f.LoadedAt!.Value - f.StartedAt, 6);
        Assert.Empty(f.World.Log.Captured(Ironfold.Engine.Core.LogLevel.Error));
    }

    [Fact]
    public void TheSquadsOfEveryShotWalkTheirStreetsWithTheirFeetOnTheGround()
    {
        using var f = CutSceneFixture.Real(1);
        // Each walk is measured over the eight seconds before its moment, so from 4.75, 14.75 and
        // 35.25 s, times at which the timeline already has that group on.
        foreach (var (at, group) in new[] { (12.75, "robots1"), (22.75, "robots2"), (43.25, "city02") })
        {
            var starts = new Dictionary<moveBotCutScene, Vector3>();
            f.RunTo(at - 8);
            foreach (var bot in f.World.FindObjectsOfType<moveBotCutScene>()) starts[bot] = bot.Transform.Position;
            f.RunTo(at);
            Assert.NotEmpty(starts);
            foreach (var (bot, start) in starts)
            {
                // A walker found at the start that belongs to another group fails here, so the
                // search may only turn up the squad of the current shot.
                Assert.True(bot.Transform.IsChildOf(f.World.Find(group)!.Transform), $"{bot.Name} walks outside {group}");
                float walked = Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(bot.Transform.Position.X, bot.Transform.Position.Z));
                // Eight seconds at the walking pace, give or take the start.
                Assert.True(walked > 8f, $"{bot.Name} of {group} walked only {walked:0.##} in 8 s");
                Assert.Equal(0f, bot.Transform.Position.Y, 2);
                Assert.True(bot.enemyAnimator!.GetBool("isWalking"));
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(null)]
    public void AnyOtherLevelStopsAfterTheSecondShotOnTheMainCameraAndLoadsNothing(int? level)
    {
        // A null level leaves "Selected_level" unset in the store, while the other rows write
        // their number there.
        using var f = CutSceneFixture.Bare(level);
        f.RunTo(26.75);
        Assert.Equal("mainCam", f.ActiveCameras());
        Assert.Equal("city01", f.ActiveSets());
        // Nothing loads, so RunTo goes the whole way to 60 s, well past the 45.5 s at which levels
        // 1 and 2 load.
        f.RunTo(60);
        Assert.Null(f.LoadedAt);
        Assert.Equal("mainCam", f.ActiveCameras());
        Assert.Equal("city01", f.ActiveSets());
        Assert.Equal("BareCutScene", f.World.ActiveScene.Name);
        // Left on black, as the last fade left it.
        Assert.True(f.Black.ActiveSelf);
        Assert.Equal(1f, f.Alpha, 3);
    }

    [Fact]
    public void TheLevelIsReadHalfASecondAfterTheSecondShotNotAtTheStart()
    {
        // Level 0 would end on the main camera; writing 2 at 25.25 s still brings up cam3. The
        // second half turns this round: a valid 1 replaced by 5 must stop the sequence.
        using var f = CutSceneFixture.Bare(level: 0);
        f.RunTo(25.25);
        f.World.Store.SetInt("Selected_level", 2);
        f.RunTo(27);
        Assert.Equal("cam3", f.ActiveCameras());

        using var g = CutSceneFixture.Bare(level: 1);
        g.RunTo(25.25);
        g.World.Store.SetInt("Selected_level", 5);
        g.RunTo(30);
        Assert.Equal("mainCam", g.ActiveCameras());
    }

    [Fact]
    public void AtAnUnevenFrameRateEveryStepStillComesInOrderAndTheLoadIsAtMostAFewFramesLate()
    {
        using var f = CutSceneFixture.Bare(level: 1, frameTime: 1f / 60f);
        f.RunTo(13.1);
        Assert.Equal("mainCam", f.ActiveCameras());
        f.RunTo(47);
        Assert.NotNull(f.LoadedAt);
        // Frames of 1/60 s need not end where a wait does, so delays add up: eight waits give at
        // most 8/60, about 0.133 s, and the load must not come early.
        double late = f.LoadedAt!.Value - f.StartedAt - 45.5;
        // Each of the eight waits may end up to a frame after its time.
        Assert.InRange(late, 0.0, 8.0 / 60.0 + 1e-6);
    }
}

/*
 * Checks the level table and the scenes built from it, without playing a level through. Some tests
 * read only LevelDesign: numbering, par times, start places and wave arrivals. The others take a
 * new world, store the level number, load the game scene, run it briefly and then inspect its
 * bindings, damage handlers, sight lines and paths. The number is stored before the load, because
 * the scene is built for the level it finds there. ClearColumn serves the checks of a helicopter
 * level's start and finish.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Navigation;
using Ironfold.Engine.Physics;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Levels;

/// <summary>The level content checked as a whole: every level number builds cleanly, every binding resolves, every finish can be reached.</summary>
public class LevelLintTests
{
    /// <summary>
    /// Range takes a start and a count, so this gives 0 to 13: the twelve levels and one number
    /// beyond them at either end.
    /// </summary>
    public static TheoryData<int> AllLevelNumbers() => [.. Enumerable.Range(0, 14)];

    public static TheoryData<int> PlayedLevels() => [.. Enumerable.Range(1, LevelDesign.Count)];

    [Fact]
    public void TheLevelTableHoldsOnePlanPerLevelInOrder()
    {
        // The menu, the level flow and the stored ranges all count the levels from this table.
        Assert.Equal(LevelDesign.Count, LevelDesign.All.Count);
        Assert.Equal(Enumerable.Range(1, LevelDesign.Count), LevelDesign.All.Select(p => p.Number));
        // Callers tell a missing level by this null, as the build test below does for 0 and 13.
        Assert.Null(LevelDesign.For(LevelDesign.Count + 1));
    }

    [Theory]
    [MemberData(nameof(AllLevelNumbers))]
    public void EveryLevelNumberBuildsTheSceneWithoutAnErrorAndEveryButtonBindingResolves(int level)
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFor(2f);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
        // Broken bindings are gathered over the whole scene, so that one failure lists them all
        // and not just the first.
        var broken = new List<string>();
        foreach (var obj in world.Objects)
        {
            // A click hands no value to its calls, while a slider or a toggle passes on its new
            // one. hasDynamic says which, so a call is checked against the arguments it will
            // really get.
            foreach (var button in obj.GetComponents<Button>())
                broken.AddRange(button.OnClick.Calls.Where(c => !c.Resolves(hasDynamic: false)).Select(c => $"{obj.Name}: {c}"));
            foreach (var slider in obj.GetComponents<Slider>())
                broken.AddRange(slider.OnValueChanged.Calls.Where(c => !c.Resolves(hasDynamic: true)).Select(c => $"{obj.Name}: {c}"));
            foreach (var toggle in obj.GetComponents<Toggle>())
                broken.AddRange(toggle.OnValueChanged.Calls.Where(c => !c.Resolves(hasDynamic: true)).Select(c => $"{obj.Name}: {c}"));
        }
        Assert.Empty(broken);
        // Outside 1 to 12 nothing of a level is built, and nothing is there to win.
        if (LevelDesign.For(level) is null) Assert.Null(world.Find($"Level{level}(Clone)"));
    }

    [Theory]
    [MemberData(nameof(PlayedLevels))]
    public void EveryEnemyAndEveryMachineOfThePlayerTakesTheDamageMessage(int level)
    {
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(5);
        var refs = world.FindObjectOfType<ReferenceToPlayers>()!;
        // A tagged object with a parent counts only if it carries SetDestinationForEnimies, so
        // tagged parts of a larger machine are not asked for a handler of their own. The player's
        // two machines are added by hand, as they are taken from ReferenceToPlayers and not found
        // by the enemy tag.
        var machines = world.FindObjectsWithTag(CombatKit.EnemyTag).Where(e => e.Transform.Parent is null || e.GetComponent<SetDestinationForEnimies>() is not null)
            .Append(refs.player!).Append(refs.copter!);
        foreach (var machine in machines)
        {
            // The player's hidden machines count too: their hit points are handed over at each change of form.
            var handler = machine.GetComponent<Volarix.Weapons.DamageManager>() ?? machine.GetComponentInChildren<Volarix.Weapons.DamageManager>();
            Assert.True(handler is not null, $"{machine.Name} has nothing that takes \"ApplyDamage\"");
            // The message finds its method by name at run time, so a rename or a changed parameter
            // would still compile and the damage would go nowhere. The lookup sees public methods
            // only.
            Assert.NotNull(handler!.GetType().GetMethod("ApplyDamage", [typeof(int)]));
        }
    }

    [Theory]
    [MemberData(nameof(PlayedLevels))]
    public void EveryFinishCanBeReachedFromTheStartOnFootOrByAir(int level)
    {
        var plan = LevelDesign.For(level)!;
        var (world, host) = BotRuns.NewWorld();
        using var worldScope = world;
        using var _ = world;
        world.Store.SetInt("Selected_level", level);
        world.LoadSceneNow(GamePlayScene.Name);
        host.RunFrames(2);
        var physics = world.Physics();
        if (plan.StartsInCopter)
        {
            // Straight up from the start to cruising height, across, and straight down into the finish.
            var own = world.FindObjectOfType<ReferenceToPlayers>()!.copter!.GetComponent<Rigidbody>();
            // The column is tested from above cruising height down to the start, so a roof, bridge
            // or overhang anywhere over it fails the level.
            Assert.True(ClearColumn(physics, plan.StartAt, LevelDesign.CruiseHeight, own), "the start is covered");
            // Lifted off, the player sees the first objective down the street ahead.
            var eye = plan.StartAt + new Vector3(0f, 10f, 0f);
            var goal = plan.FirstObjective + new Vector3(0f, 2f, 0f);
            var sight = goal - eye;
            // The ray stops 4 m short of the goal, so that ground geometry right at the objective
            // does not count as hiding it: over 100 m of sight only the first 96 m must be free.
            // Only the ground layers can block it.
            bool hidden = physics.Raycast(eye, Vector3.Normalize(sight), out var wall, sight.Length() - 4f, GameLayers.GroundMask, QueryTriggers.Ignore, own);
            Assert.False(hidden, hidden ? $"the first objective {plan.FirstObjective} is hidden from the start {plan.StartAt} at {wall.Point}" : "");
            if (plan.HasFinish) Assert.True(ClearColumn(physics, plan.Finish + new Vector3(0f, 1f, 0f), LevelDesign.CruiseHeight, own), $"the finish {plan.Finish} is covered");
            // Enemies stay under the helicopter's ceiling, where its missiles reach them.
            foreach (var e in plan.Enemies) Assert.InRange(e.At.Y, 0f, 80f);
        }
        else
        {
            var navigation = world.Navigation();
            var corners = new List<Vector3>();
            var from = LevelDesign.Start;
            // Each leg starts where the last one ended. A route of two points gives three legs:
            // start to first, first to second, second to finish. A path that gets only part of the
            // way is not Complete and fails.
            foreach (var point in plan.Route.Select(p => p.At).Append(plan.Finish))
            {
                Assert.Equal(NavPathStatus.Complete, navigation.FindPath(from, point, corners));
                from = point;
            }
        }
        if (plan.Section is { } section)
        {
            var navigation = world.Navigation();
            var corners = new List<Vector3>();
            // The section is checked whichever way the level starts. The car's height is dropped
            // to 0 so that the path begins on the ground, like the points it leads to.
            var from = section.CarAt with { Y = 0f };
            foreach (var point in section.Route.Select(p => p.At).Append(section.End))
            {
                Assert.Equal(NavPathStatus.Complete, navigation.FindPath(from, point, corners));
                from = point;
            }
        }
        // Nothing floats: every waypoint, beacon and finish stands on the ground.
        Assert.All(plan.Route, p => Assert.InRange(p.At.Y, 0f, 0.5f));
        if (plan.HasFinish) Assert.InRange(plan.Finish.Y, 0f, 0.5f);
    }

    [Fact]
    public void EveryLevelHasAParTimeForItsSecondStar() =>
        Assert.All(LevelDesign.All, p => Assert.InRange(p.Par, 10f, LevelRecords.LongestTime));

    [Fact]
    public void EveryHelicopterLevelStartsAtAPlaceOfItsOwn()
    {
        var starts = LevelDesign.All.Where(p => p.StartsInCopter).Select(p => (p.Number, p.StartAt)).ToList();
        // With a < b each pair is measured once, and a level is never compared with itself.
        foreach (var (a, at) in starts)
            foreach (var (b, other) in starts)
                if (a < b) Assert.True(Vector3.Distance(at, other) > 30f, $"levels {a} and {b} start at the same place");
    }

    [Theory]
    [MemberData(nameof(PlayedLevels))]
    public void EveryLaterWaveArrivesWhileTheLevelCanStillBeWonAndFliesIn(int level)
    {
        var plan = LevelDesign.For(level)!;
        // Max throws on an empty sequence, so a level without enemies is given 0 waves, and its
        // arrival list must then be empty too.
        int waves = plan.Enemies.Length == 0 ? 0 : plan.Enemies.Max(e => e.Wave);
        Assert.Equal(waves, plan.WaveArrivals.Length);
        for (int w = 1; w <= waves; w++)
        {
            // Only what came before can be destroyed to bring it: an arrival beyond that would never come.
            int before = plan.Enemies.Count(e => e.Wave < w);
            // Arrivals must rise strictly, and each must be within the number of enemies of
            // earlier waves. With 4 enemies in wave 0 and 3 in wave 1, the first arrival may be 1
            // to 4; if it is 4, the second may be 5 to 7.
            Assert.InRange(plan.WaveArrivals[w - 1], w == 1 ? 1 : plan.WaveArrivals[w - 2] + 1, before);
            Assert.All(plan.Enemies.Where(e => e.Wave == w), e => Assert.Equal(CombatSetup.Kind.Copter, e.Kind));
        }
    }

    /// <summary>Whether five rays down from <paramref name="top"/> to just above <paramref name="at"/> meet nothing.</summary>
    private static bool ClearColumn(PhysicsSystem physics, Vector3 at, float top, Rigidbody? own)
    {
        // The centre and the four corners of a square 5 m wide, so that an edge beside the middle
        // line is found as well.
        foreach (var (dx, dz) in new[] { (0f, 0f), (2.5f, 2.5f), (-2.5f, 2.5f), (2.5f, -2.5f), (-2.5f, -2.5f) })
        {
            var from = new Vector3(at.X + dx, top + 10f, at.Z + dz);
            // The ray starts 10 m above top and ends half a metre above the point, so the ground
            // below it is not taken for an obstacle. With top at 60 and the point at 0 it starts
            // at 70 and runs 69.5 m.
            if (physics.Raycast(from, -Vector3.UnitY, out _, top + 10f - at.Y - 0.5f, GameLayers.GroundMask, QueryTriggers.Ignore, own)) return false;
        }
        return true;
    }
}

/*
 * Plays two helicopter levels headless and checks how their fights unfold. The first test starts
 * level 12 and destroys enemies one at a time through Kill, comparing the wave members on show,
 * the notice and the newcomers' positions with the plan from LevelDesign. The second holds one
 * pilot of level 3 far from the player and checks that it turns to hunting. The game moves on only
 * while the host runs frames, so each action is followed by frames before its result is asserted.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;
using Volarix.Weapons.AI;

namespace Ironfold.Game.Tests.Levels;

/// <summary>How a helicopter level's fight unfolds: waves that arrive with the kills, helicopters that patrol and then hunt.</summary>
public class FightShapeTests
{
    [Fact]
    public void TheFinalesWavesFlyInAsTheTargetsFallAndThePlayerIsToldEachTime()
    {
        using var started = GamePlaySceneTests.Start(12);
        var (world, host) = started;
        var plan = LevelDesign.For(12)!;
        var waves = world.FindObjectOfType<LevelWaves>()!;
        var notice = world.FindObjectOfType<Notice>()!;
        var tasks = world.FindWithTag("LevelController")!.GetComponent<LevelControllerDormik>()!;
        Assert.Equal(plan.Enemies.Length, tasks.tasks);
        // members and memberWave run in parallel: entry i of one belongs to entry i of the other.
        // A member that still waits is inactive and so does not count.
        int Shown(int wave) => waves.members.Where((m, i) => waves.memberWave[i] == wave && m.ActiveInHierarchy).Count();

        int destroyed = 0;
        foreach (int arrival in plan.WaveArrivals)
        {
            // Waves count from 1, because wave 0 is what stands there at the start. IndexOf
            // returns the first match, so the arrivals must all differ for each to find its own
            // wave.
            int wave = Array.IndexOf(plan.WaveArrivals, arrival) + 1;
            // One short of the arrival: the wave still waits.
            while (destroyed < arrival - 1) Kill(world, host, ref destroyed);
            host.RunFrames(2);
            Assert.Equal(0, Shown(wave));
            // This kill reaches the arrival count. The counter runs on from wave to wave: with
            // arrivals at 4 and 9, the second round needs five more kills.
            Kill(world, host, ref destroyed);
            host.RunFrames(2);
            Assert.Equal(plan.Enemies.Count(e => e.Wave == wave), Shown(wave));
            Assert.True(notice.panel!.ActiveSelf);
            Assert.Equal(wave == plan.WaveArrivals.Length ? LevelWaves.FinalNotice : LevelWaves.ArrivalNotice, notice.label!.Text);
            // A reinforcement comes from beyond the city wall and hunts from the moment it arrives.
            foreach (var copter in waves.members.Where((m, i) => waves.memberWave[i] == wave))
            {
                Assert.True(MathF.Max(MathF.Abs(copter.Transform.Position.X), MathF.Abs(copter.Transform.Position.Z)) > 200f);
                Assert.True(copter.GetComponent<EnemyCopterPilot>()!.Hunting);
            }
        }
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEnemyHelicopterPatrolsOutOfSightThenHuntsThePlayerAfterItsPatrolOrWhenHit(bool hit)
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        world.FindWithTag("GamePlayHud")!.GetComponent<GamePlayHud>()!.CloseObjectiveDialog();
        var enemy = world.Find("EnemyCopter3")!;
        var pilot = enemy.GetComponent<EnemyCopterPilot>()!;
        var look = enemy.GetComponent<AILook>()!;
        var player = world.Find(FlightSetup.CopterName)!;
        // Its patrol moved to the far corner of the city, well beyond what it sees while patrolling.
        var far = new Vector3(170f, 64f, 170f);
        pilot.PatrolCentre = far;
        // The centre plus the radius along Z puts the helicopter on its new circle at once, so it
        // need not cross the city to get there.
        enemy.Transform.Position = far + new Vector3(0f, 0f, pilot.PatrolRadius);
        host.RunFor(5f);
        Assert.False(pilot.Hunting);
        Assert.Null(look.target);
        Assert.Equal(CombatSetup.CopterSpotRange, look.Distance);
        Assert.True(Vector3.Distance(pilot.PatrolCentre, far) < 1f);

        if (hit) enemy.SendMessage("ApplyDamage", 10);
        else host.RunFor(CombatSetup.CopterPatrolSeconds);
        host.RunFrame();
        Assert.True(pilot.Hunting);
        Assert.True(look.Distance > CombatSetup.CopterSpotRange);
        // It makes for the player from across the city and takes aim.
        float before = Vector3.Distance(enemy.Transform.Position, player.Transform.Position);
        // The limit is in frames. If it runs out, RunUntil simply ends and the next assert reports
        // the missing target.
        host.RunUntil(() => look.target == player, 60 * 30);
        Assert.Same(player, look.target);
        host.RunFor(6f);
        Assert.True(Vector3.Distance(enemy.Transform.Position, player.Transform.Position) < before - 40f);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    private static void Kill(World world, HeadlessHost host, ref int destroyed)
    {
        // Dead enemies can still be found by their tag, so they are skipped. First throws when
        // none is left alive.
        var next = world.FindObjectsWithTag(CombatKit.EnemyTag).Select(o => o.GetComponent<DamageManager>()).OfType<DamageManager>().First(d => !d.isDead);
        next.SceneObject.SendMessage("ApplyDamage", 100000);
        host.RunFrame();
        destroyed++;
    }
}

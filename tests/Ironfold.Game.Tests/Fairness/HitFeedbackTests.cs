/*
 * Plays level 3 headless and checks what the player sees of hits: the glowing edge and shake when
 * the helicopter is struck, the marker and reward when the player strikes, the pulse when hit
 * points run low. Each test takes its running level from Level3 and deals damage through Strike,
 * which skips flight and collision. HitFeedback is read right after a strike, and the host is run
 * on where an effect has to fade or beat.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>Hits taken and given show on screen: the side a hit came from, the marker, the reward, the low-health pulse.</summary>
public class HitFeedbackTests
{
    /// <summary>
    /// Ends the start grace by hand once the dialog is closed, then runs half a second, so tests
    /// begin in live play. The caller owns the returned level and has to dispose it.
    /// </summary>
    private static (StartedLevel Started, SceneObject Copter, HitFeedback Feedback, CombatKit Kit) Level3()
    {
        var started = GamePlaySceneTests.Start(3);
        var world = started.World;
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        StartGrace.Of(world)!.End();
        started.Host.RunFor(0.5f);
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        return (started, copter, HitFeedback.Of(world)!, world.GetService<CombatKit>()!);
    }

    /// <summary>
    /// Delivers one hit directly from a copy of the template. The owner is set before the damage is
    /// dealt, since the feedback depends on who fired.
    /// </summary>
    private static void Strike(World world, SceneObject template, SceneObject? owner, SceneObject target)
    {
        var shot = world.Spawn(template, target.Transform.Position, Quaternion.Identity);
        var carrier = shot.GetComponent<Damage>()!;
        carrier.Owner = owner;
        carrier.NormalDamage(target);
        // One delivery: the copy must not go off again where it was made.
        world.Despawn(shot);
    }

    [Theory]
    [InlineData(1f, 0f, 1)]   // from the right of the view: the right edge
    [InlineData(-1f, 0f, 0)]  // from the left
    [InlineData(0f, 1f, 2)]   // from ahead: the top
    [InlineData(0f, -1f, 3)]  // from behind: the bottom
    public void AHitTakenGlowsOnTheSideItCameFromAndShakes(float right, float ahead, int side)
    {
        var (started, copter, feedback, kit) = Level3();
        using var _ = started;
        var world = started.World;
        var eye = Camera.Main(world)!.Transform;
        var shooter = world.CreateObject("Shooter");
        // The offset uses the camera's axes, so right = 1 means the right of the view whatever way
        // the helicopter points. The round itself spawns on the target, so the side has to come
        // from the shooter, 40 units off.
        shooter.Transform.Position = copter.Transform.Position + (eye.Right * right + eye.Forward * ahead) * 40f;
        int before = copter.GetComponent<DamageManager>()!.HP;
        Strike(world, kit.EnemyRocket, shooter, copter);
        Assert.True(copter.GetComponent<DamageManager>()!.HP < before);
        // The other edges may glow a little, but the struck side has to lead each by more than
        // 0.3.
        for (int i = 0; i < 4; i++)
            if (i != side) Assert.True(feedback.Edge(side) > feedback.Edge(i) + 0.3f, $"edge {side} {feedback.Edge(side)} against edge {i} {feedback.Edge(i)}");
        Assert.True(feedback.Shake > 0f);
        started.Host.RunFor(HitFeedback.FlashSeconds + 0.5f);
        // Compared with exactly zero: the glow has to end, not just grow faint.
        Assert.Equal(0f, feedback.Edge(side));
        Assert.Equal(0f, feedback.Shake);
    }

    [Fact]
    public void ThePlayersHitMarksTheCrosshairAndAKillShowsItsRewardAtTheWreck()
    {
        var (started, copter, feedback, kit) = Level3();
        using var _ = started;
        var world = started.World;
        var turret = world.Find("GunTurret1")!.GetComponentInChildren<DamageManager>()!;
        Strike(world, kit.PlayerBullet, copter, turret.SceneObject);
        Assert.True(feedback.MarkerShown);
        // The turret outlives a single bullet, so a marker without a reward shows that the reward
        // belongs to the kill.
        Assert.Equal(0, feedback.RewardsShown);
        started.Host.RunFor(HitFeedback.MarkerSeconds + 0.1f);
        Assert.False(feedback.MarkerShown);
        // An enemy's round on another enemy marks nothing.
        Strike(world, kit.EnemyBullet, world.Find("EnemyCopter3"), turret.SceneObject);
        Assert.False(feedback.MarkerShown);
        while (!turret.isDead) Strike(world, kit.PlayerMissile, copter, turret.SceneObject);
        Assert.True(feedback.MarkerShown);
        // However many missiles the loop needed, the one kill counts as one reward.
        Assert.Equal(1, feedback.RewardsShown);
        started.Host.RunFor(HitFeedback.RewardSeconds + 0.1f);
        Assert.Equal(0, feedback.RewardsShown);
    }

    [Fact]
    public void BelowAQuarterOfTheHitPointsTheHeartBeatsUntilTheMachineIsGone()
    {
        var (started, copter, feedback, kit) = Level3();
        using var _ = started;
        var world = started.World;
        var hp = copter.GetComponent<DamageManager>()!;
        var shooter = world.Find("GunTurret1");
        DifficultySetting.Write(world.Store, Difficulty.Hard);
        // Only the test's own rockets land.
        foreach (var look in world.FindObjectsOfType<Volarix.Weapons.AI.AILook>()) look.Enabled = false;
        while (hp.GetHPPercentValue() >= HitFeedback.LowHealth + 0.1f) Strike(world, kit.EnemyBullet, shooter, copter);
        // The loop above stops just under LowHealth + 0.1, so this holds only while one bullet
        // takes no more than a tenth of the hit points.
        Assert.False(feedback.LowOnHealth);
        while (hp.GetHPPercentValue() >= HitFeedback.LowHealth) Strike(world, kit.EnemyBullet, shooter, copter);
        Assert.True(feedback.LowOnHealth);
        var pulses = new List<float>();
        // Sampled frame by frame, because a single reading could not tell a beat from a steady
        // value.
        for (int i = 0; i < 60; i++)
        {
            started.Host.RunFrame();
            pulses.Add(feedback.Pulse);
            if (hp.HP == 0) Assert.Fail($"died at frame {i} at {copter.Transform.Position}");
        }
        Assert.True(pulses.Max() - pulses.Min() > 0.5f, $"the pulse beats: {pulses.Min()}..{pulses.Max()}, low {feedback.LowOnHealth}, {hp.HP} HP");
        while (!hp.isDead && hp.HP > 0) Strike(world, kit.EnemyBullet, shooter, copter);
        // Hit points are still under the limit here, but a dead machine does not count as low.
        Assert.False(feedback.LowOnHealth);
    }
}

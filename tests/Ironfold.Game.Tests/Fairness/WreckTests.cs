/*
 * Kills a unit in level 3 with one oversized hit, then checks that a single burning wreck lies
 * below the given height at the same X and Z, and that it is gone after
 * CombatTemplates.WreckSeconds.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>A helicopter or turret brought down leaves a burning wreck where it fell, for a while.</summary>
public class WreckTests
{
    [Theory]
    [InlineData("EnemyCopter3", 1.5f)]   // falls into the street
    [InlineData("GunTurret1", 11.5f)]    // burns on its mast
    public void AKillLeavesABurningWreckOnWhatIsBelowThatIsClearedLater(string name, float highest)
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var unit = world.Find(name)!.GetComponentInChildren<DamageManager>()!;
        // Taken before the kill, as the reference for where the wreck may lie.
        var where = unit.Transform.Position;
        unit.ApplyDamage(10_000);
        host.RunFrames(2);
        // Counts only active objects without a parent, so named parts inside a wreck do not upset
        // the count of one.
        var wrecks = world.Objects.Where(o => o.Name.StartsWith("Wreck", StringComparison.Ordinal) && o.ActiveInHierarchy && o.Transform.Parent is null).ToList();
        var wreck = Assert.Single(wrecks);
        // Only two frames have run, so the wreck has to be put at its resting height at once, not
        // left to fall there.
        Assert.True(wreck.Transform.Position.Y < highest, $"the wreck of {name} (died at {where}) lies at {wreck.Transform.Position}");
        Assert.True(MathF.Abs(wreck.Transform.Position.X - where.X) < 0.5f && MathF.Abs(wreck.Transform.Position.Z - where.Z) < 0.5f);
        Assert.Contains(wreck.GetComponentsInChildren<ParticleSystem>(), p => p.IsPlaying);
        host.RunFor(CombatTemplates.WreckSeconds + 0.5f);
        Assert.False(wreck.ActiveInHierarchy);
    }
}

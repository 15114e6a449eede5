using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;
using Ironfold.Game.Tests.Scenes;
using Volarix.Weapons;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>The player's helicopter firing into a wall right in front of it, in the real level scene.</summary>
public class OwnBlastTests
{
    [Fact]
    public void AMissileThatStrikesAWallBesideTheHelicopterGoesOffWithoutHurtingIt()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        copter.GetComponent<Rigidbody>()!.IsKinematic = true;
        var hp = copter.GetComponent<PlayerDamageManager>()!;
        var pod = copter.GetComponent<WeaponController>()!.Weapons[1]!;

        // A wall 4 m ahead of the pods: well inside the missile's blast radius of the helicopter.
        var wall = world.CreateObject("Wall");
        wall.Transform.SetPositionAndRotation(pod.Transform.Position + copter.Transform.Forward * 4f, copter.Transform.Rotation);
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 12f, 1f);
        // Past the pod's first fire interval; the objective is still on screen, so no enemy fires meanwhile.
        host.RunFor(1f);
        int before = hp.HP;
        pod.Shoot();
        host.RunFor(0.5f);

        Assert.DoesNotContain(world.Objects, o => o.ActiveInHierarchy && o.Name.StartsWith("PlayerMissile", StringComparison.Ordinal) && o.GetComponent<Damage>() is not null);
        Assert.Equal(before, hp.HP);
    }
}

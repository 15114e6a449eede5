using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Ironfold.Game.Tests.WorldUnits;

public class WalkerAfterWalkerTests
{
    [Fact]
    public void TheRobotDestroysWalkerAfterWalkerAndNoShadowStaysBehind()
    {
        var spots = new[] { new Vector3(0f, 0f, 14f), new Vector3(12f, 0f, 10f), new Vector3(-12f, 0f, 10f), new Vector3(0f, 0f, -14f), new Vector3(14f, 0f, -4f) };
        using var f = new GroundFixture(Vector3.Zero, spots);
        // The gun is fitted while the robot is switched off, as the scene builder does, so its pool is made with the bullet template in place.
        f.Robot.SetActive(false);
        var gun = GroundUnits.RobotGun(f.Robot, ArtLibrary.Of(f.World));
        f.Robot.SetActive(true);
        f.Host.RunFor(0.3f);
        var shadows = RenderSystem.Of(f.World).Shadows;
        int shadowsAtStart = shadows.Count;
        var muzzle = gun.bulletInstantiationPoint!.Transform;

        for (int i = 0; i < f.Walkers.Count; i++)
        {
            var walker = f.Walkers[i];
            float until = f.World.Time.Time + 3f;
            while (World.Exists(walker) && f.World.Time.Time < until)
            {
                var to = walker.Transform.Position + new Vector3(0f, 1.3f, 0f) - muzzle.Position;
                muzzle.Rotation = GameMath.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
                gun.ShootBullet();
                f.Host.RunFor(0.12f);
            }
            Assert.False(World.Exists(walker), $"walker {i} survived three seconds of clear shots");
            f.Host.RunFor(0.6f);
            // The blast is still there (it lasts a while) but its flash ball has shrunk away.
            var blasts = f.World.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name == "Flash" && r.SceneObject.Transform.Parent?.SceneObject.Name == "WalkerExplosion(Clone)").ToList();
            Assert.NotEmpty(blasts);
            Assert.All(blasts, r => Assert.True(r.Transform.LossyScale.X < 0.05f, $"a blast's flash still {r.Transform.LossyScale.X:F2} across"));
            Assert.DoesNotContain(shadows, s => s.IsDestroyed || !World.Exists(s.SceneObject));
            Assert.Equal(shadowsAtStart - (i + 1), shadows.Count);
        }
        Assert.Empty(f.World.Log.Captured(LogLevel.Error));
    }
}

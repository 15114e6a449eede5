/*
 * Tests the idle, walk and run clips that RobotClips makes for the two robot rigs. The animator
 * test steps through the states by their parameters, the stride test measures feet, hips and arms
 * frame by frame, and the last two check how clip sets are shared and what happens with a model
 * outside the animated object. Robot() builds a world with no floor or movement script, so the
 * body stays in place and the feet sweep beneath it.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Xunit.Abstractions;

namespace Ironfold.Game.Tests.WorldUnits;

public class RobotClipsTests(ITestOutputHelper output)
{
    public enum Rig { Hero, Enemy }

    private static SceneObject Model(World world, SceneObject parent, Rig rig) =>
        rig == Rig.Hero ? RobotArt.Build(parent, ArtLibrary.Of(world)) : MachineArt.EnemyRobot(parent, ArtLibrary.Of(world));

    /// <summary>A robot standing at the origin; with <paramref name="carrier"/> the model hangs under a "Player" object that holds the animation.</summary>
    private static (World World, HeadlessHost Host, SceneObject Animated, SceneObject Model) Robot(Rig rig, bool carrier = false)
    {
        var world = new World();
        world.Log.StartCapture();
        var root = world.CreateObject("Player");
        var model = Model(world, root, rig);
        // The frame time of 1/100 s is part of the contract: the stride test adds 0.01 s for each
        // frame it measures.
        return (world, new HeadlessHost(world, 1f / 100f), carrier ? root : model, model);
    }

    private static Transform Foot(SceneObject model, string side) => model.Transform.Find($"Hips/Hip{side}/Knee{side}/Foot{side}")!;

    /// <summary>The lowest corner of a foot box, in world space.</summary>
    private static Vector3 Sole(Transform foot)
    {
        var m = foot.LocalToWorldMatrix;
        // Starting at the largest float makes the first corner replace this value whatever its
        // height.
        var lowest = new Vector3(0f, float.MaxValue, 0f);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on each axis of a unit cube: i = 5 is binary
            // 101 and gives (0.5, -0.5, 0.5). The matrix then applies the foot's size, turn and
            // place, so a tilted foot is measured at its toe or heel.
            var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m);
            if (corner.Y < lowest.Y) lowest = corner;
        }
        return lowest;
    }

    [Theory]
    [InlineData(Rig.Hero, false)]
    [InlineData(Rig.Hero, true)]
    [InlineData(Rig.Enemy, false)]
    [InlineData(Rig.Enemy, true)]
    public void TheParametersMoveTheMachineBetweenIdleWalkAndRunAndEveryJointIsFound(Rig rig, bool carrier)
    {
        var (world, host, animated, model) = Robot(rig, carrier);
        using var worldScope = world;
        var animator = RobotClips.AddAnimator(animated, model);
        var knee = model.Transform.Find("Hips/HipL/KneeL")!;
        (string?, bool) After(bool walking, bool running)
        {
            animator.SetBool(RobotClips.IsWalking, walking);
            animator.SetBool(RobotClips.IsRunning, running);
            // 0.6 s is long enough for the blend to finish, so the returned pair must hold the new
            // state and false for the transition.
            host.RunFor(0.6f);
            return (animator.CurrentState, animator.IsInTransition);
        }
        host.RunFrame();
        Assert.Equal(RobotClips.IdleState, animator.CurrentState);
        Assert.Equal((RobotClips.WalkState, false), After(true, false));
        // A bent knee shows that the clip really reaches the joints; the state name alone would
        // change even if no curve found its target.
        Assert.NotEqual(Quaternion.Identity, knee.LocalRotation);
        Assert.Equal((RobotClips.RunState, false), After(true, true));
        Assert.Equal((RobotClips.WalkState, false), After(true, false));
        Assert.Equal((RobotClips.IdleState, false), After(false, false));
        // Running wins over walking, and needs no walk first.
        Assert.Equal((RobotClips.RunState, false), After(false, true));
        Assert.Equal((RobotClips.IdleState, false), After(false, false));
        Assert.Empty(world.Log.Captured(LogLevel.Warning));
    }

    [Theory]
    [InlineData(Rig.Hero, RobotClips.WalkClip, 0.02f)]
    [InlineData(Rig.Hero, RobotClips.RunClip, 0.1f)]
    [InlineData(Rig.Enemy, RobotClips.WalkClip, 0.02f)]
    [InlineData(Rig.Enemy, RobotClips.RunClip, 0.1f)]
    public void StridesSwingTheLegsInTurnAgainstTheArmsBobTheBodyAndKeepTheLowerSoleOnTheGround(Rig rig, string clip, float highestLowSole)
    {
        var (world, host, animated, model) = Robot(rig);
        using var worldScope = world;
        var player = RobotClips.AddClipPlayer(animated);
        host.RunFrame();
        Assert.True(player.IsClipPlaying(RobotClips.IdleClip));
        player.Play(clip);
        var set = RobotClips.For(animated);
        // The speed stored with the clips is what the measured sweep of the feet is compared with
        // below.
        float speed = clip == RobotClips.WalkClip ? set.WalkSpeed : set.RunSpeed;
        var footL = Foot(model, "L");
        var footR = Foot(model, "R");
        // The hero's forearm hangs from its elbow; the enemy's gun arm from its shoulder.
        var handL = model.Transform.Find(rig == Rig.Hero ? "Hips/Torso/ShoulderL/ElbowL/FistL" : "Hips/Torso/ShoulderL/GunL")!;
        var hips = model.Transform.Find("Hips")!;
        float lowMin = float.MaxValue, lowMax = float.MinValue, hipsMin = float.MaxValue, hipsMax = float.MinValue;
        float ahead = 0f, behind = 0f, armsAgainstLegs = 0f, swept = 0f, down = 0f;
        int lastLow = -1;
        Vector2 lastZ = default;
        // 300 frames of 0.01 s cover three seconds, in which both feet must take the lead.
        const int frames = 300;
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            var l = Sole(footL);
            var r = Sole(footR);
            // Only the lower of the two soles counts here: lowMin shows a foot sinking into the
            // ground, lowMax how far both feet leave it.
            lowMin = MathF.Min(lowMin, MathF.Min(l.Y, r.Y));
            lowMax = MathF.Max(lowMax, MathF.Min(l.Y, r.Y));
            hipsMin = MathF.Min(hipsMin, hips.LocalPosition.Y);
            hipsMax = MathF.Max(hipsMax, hips.LocalPosition.Y);
            float legs = footL.Position.Z - footR.Position.Z;
            ahead = MathF.Max(ahead, legs);
            behind = MathF.Min(behind, legs);
            // Sums the left foot's lead times the left hand's lead over the hips. With the foot
            // 0.5 ahead and the hand 0.2 behind, a frame adds -0.1, so a negative total means that
            // arm and leg swing in opposition.
            armsAgainstLegs += legs * (handL.Position.Z - hips.Position.Z);
            // How fast a foot on the ground sweeps back under the standing body.
            var z = new Vector2(footL.Position.Z, footR.Position.Z);
            if (lastLow >= 0)
            {
                // Uses the foot that was down in the previous frame, so one foot is followed
                // between both readings even when the weight changes sides. A foot going from z =
                // 0.50 to 0.47 adds 0.03 in 0.01 s, which is 3 units a second.
                swept += lastLow == 0 ? lastZ.X - z.X : lastZ.Y - z.Y;
                down += 0.01f;
            }
            // 0 means the left foot is down, 1 the right, and -1 that neither sole is within 0.01
            // of the ground; the next frame is then left out of the average.
            lastLow = MathF.Min(l.Y, r.Y) < 0.01f ? (footL.Position.Y <= footR.Position.Y ? 0 : 1) : -1;
            lastZ = z;
        }
        output.WriteLine($"{rig} {clip}: sole {lowMin:0.000}..{lowMax:0.000}, hips {hipsMin:0.000}..{hipsMax:0.000}, legs {behind:0.00}..{ahead:0.00}, sweep {swept / down:0.00} for {speed:0.00}");
        Assert.InRange(lowMin, -0.02f, 0.02f);
        // The walk must keep a sole within 0.02 of the ground, while the run may lift both feet by
        // up to 0.1.
        Assert.InRange(lowMax, 0f, highestLowSole);
        Assert.InRange(hipsMax - hipsMin, 0.02f, 0.15f);
        // Each foot takes the lead in turn, by a real stride, and each arm swings against its leg.
        Assert.True(ahead > 0.35f && behind < -0.35f, $"legs {behind}..{ahead}");
        Assert.True(armsAgainstLegs < 0f);
        // The foot on the ground has to sweep back within 15% of the stored speed, otherwise the
        // feet would slide when the robot moves at that speed.
        Assert.Equal(speed, swept / down, speed * 0.15f);
        Assert.InRange(speed, 0.8f, 6f);
        Assert.Empty(world.Log.Captured(LogLevel.Warning));
    }

    [Fact]
    public void RobotsOfOneKindShareTheirClipsAndTheOtherKindOrPlaceGetsItsOwn()
    {
        using var world = new World();
        var squad = world.CreateObject("Squad");
        var a = MachineArt.EnemyRobot(squad, ArtLibrary.Of(world), "A");
        var b = MachineArt.EnemyRobot(squad, ArtLibrary.Of(world), "B");
        var player = world.CreateObject("Player");
        var hero = RobotArt.Build(player, ArtLibrary.Of(world));
        // The first request for this rig provides the set; the second robot must get the same
        // instance and not an equal copy.
        var enemySet = RobotClips.For(a);
        Assert.Same(enemySet, RobotClips.For(b));
        Assert.Same(enemySet.Controller, RobotClips.AddAnimator(b).Controller);
        var heroSet = RobotClips.For(hero);
        Assert.NotSame(enemySet, heroSet);
        // The same hero model, animated from its parent: curve paths are relative to the animated
        // object, so they now start with "RobotModel/" and the hero's own set cannot serve.
        var carried = RobotClips.For(player, hero);
        Assert.NotSame(heroSet, carried);
        Assert.All(carried.Walk.Curves, c => Assert.StartsWith("RobotModel/Hips", c.Path));
        // The same clip names the player robot's driver cross-fades to.
        Assert.Equal(["idle", "walking", "running"], new[] { heroSet.Idle.Name, heroSet.Walk.Name, heroSet.Run.Name });
    }

    [Fact]
    public void AModelThatIsNotBelowTheAnimatedObjectIsLoggedAndTheAnimatedObjectUsedInstead()
    {
        using var world = new World();
        world.Log.StartCapture();
        var stranger = world.CreateObject("Stranger");
        // The model hangs under another root, so no path leads from the stranger down to it.
        var hero = RobotArt.Build(world.CreateObject("Elsewhere"), ArtLibrary.Of(world));
        var set = RobotClips.For(stranger, hero);
        Assert.Contains(world.Log.Captured(LogLevel.Warning), line => line.Contains("is not below"));
        // The mismatch is only a warning: the caller still gets a set with a controller.
        Assert.NotNull(set.Controller);
    }
}

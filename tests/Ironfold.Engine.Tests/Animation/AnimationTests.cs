/*
 * Checks clip playback by advancing a headless world in fixed 0.02 s steps and reading where the
 * "Arm" child ends up. Model builds a world, a player on the parent object and the clips, and
 * starts nothing; a test then sets speed or time, calls Play or CrossFade, runs frames and
 * compares the pose. The clips move in straight lines, so an expected x follows from the frame
 * count, as in 25 frames, 0.5 s, x 5. The copying test builds its own template instead, because it
 * needs several instances of one model.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;
using Anim = Ironfold.Engine.Animation.Animation;

namespace Ironfold.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>
    /// Puts the value in x alone and leaves y and z at zero, so a pose can be checked by one
    /// number.
    /// </summary>
    private static Keyframe<Vector3> K(float t, float x) => new(t, new Vector3(x, 0, 0));

    /// <summary>"fold": the arm slides from x 0 to 10 over one second.</summary>
    private static AnimationClip Fold(WrapMode mode = WrapMode.Once) => new AnimationClip("fold", mode).Position("Arm", K(0, 0), K(1, 10));

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do through
    /// worldScope. Log capture starts before anything is added, so warnings from the set-up are
    /// caught as well.
    /// </summary>
    private static (World world, HeadlessHost host, Anim player, Transform arm) Model(params AnimationClip[] clips)
    {
        var world = new World();
        world.Log.StartCapture();
        // 1/50 s frames: whole numbers of frames per quarter second.
        var host = new HeadlessHost(world, 0.02f);
        var model = world.CreateObject("Model");
        var arm = new SceneObject("Arm", model).Transform;
        var player = model.AddComponent<Anim>();
        foreach (var c in clips) player.AddClip(c);
        return (world, host, player, arm);
    }

    [Fact]
    public void AClipPlaysForwardsShowsItsEndPoseThenStopsAndRewinds()
    {
        var (world, host, player, arm) = Model(Fold());
        using var worldScope = world;
        Assert.True(player.Play("fold"));
        // 25 frames of 0.02 s are 0.5 s, half of the one-second slide. The 30 frames after that
        // bring the total to 1.1 s, which is past the end.
        host.RunFrames(25);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Assert.True(player.IsPlaying);
        host.RunFrames(30);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        Assert.False(player.IsPlaying);
        // The time is back at 0 while the arm still stands at 10: rewinding the state does not
        // pull the model back to its start pose.
        Assert.Equal(0f, player["fold"]!.Time);
    }

    [Fact]
    public void ANegativeSpeedFromTheEndPlaysBackwardsToTheStartPose()
    {
        var (world, host, player, arm) = Model(Fold());
        using var worldScope = world;
        var state = player["fold"]!;
        state.Speed = -1f;
        // A backward run needs its time at the end first, since it counts down towards 0. After 25
        // frames the time is 1 - 0.5 = 0.5 s, which gives x 5 again.
        state.Time = state.Length;
        player.Play("fold");
        host.RunFrames(25);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        host.RunFrames(30);
        Assert.Equal(0f, arm.LocalPosition.X, 3);
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Each run lasts 1.5 s against a clip of 1 s, so it has ended before the next Play. The
    /// backward half must set the time, because a finished forward run has rewound to 0; the second
    /// pass sets none before playing forwards and so depends on how the backward run left the
    /// state.
    /// </summary>
    [Fact]
    public void TheShowcaseLoopFoldsForwardsAndBackAgain()
    {
        var (world, host, player, arm) = Model(Fold());
        using var worldScope = world;
        var state = player["fold"]!;
        var xs = new List<float>();
        for (int pass = 0; pass < 2; pass++)
        {
            state.Speed = 1f;
            player.Play("fold");
            host.RunFor(1.5f);
            xs.Add(arm.LocalPosition.X);
            state.Speed = -1f;
            state.Time = state.Length;
            player.Play("fold");
            host.RunFor(1.5f);
            xs.Add(arm.LocalPosition.X);
        }
        Assert.Equal([10f, 0f, 10f, 0f], xs.Select(x => MathF.Round(x, 3)));
        Assert.Empty(world.Log.Captured(LogLevel.Warning));
    }

    /// <summary>
    /// 62 frames are 1.24 s of a one-second clip. Loop wraps that to 0.24 s, x 2.4, and PingPong
    /// turns round to 2 - 1.24 = 0.76 s, x 7.6. At 75 frames, 1.5 s, ClampForever and Once show the
    /// same end pose, and only IsPlaying tells them apart.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 62, 2.4f, true)]
    [InlineData(WrapMode.PingPong, 62, 7.6f, true)]
    [InlineData(WrapMode.ClampForever, 75, 10f, true)]
    [InlineData(WrapMode.Once, 75, 10f, false)]
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode mode, int frames, float x, bool playing)
    {
        var (world, host, player, arm) = Model(Fold(mode));
        using var worldScope = world;
        player.Play("fold");
        host.RunFrames(frames);
        Assert.Equal(x, arm.LocalPosition.X, 3);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void ACrossFadeBlendsThenLeavesOnlyTheTargetPlayingAtFullWeight()
    {
        // Both clips hold a constant x, 0 and 10, so during the fade x is ten times the share of
        // "walk", whatever the time within either clip.
        var idle = new AnimationClip("idle", WrapMode.Loop).Position("Arm", K(0, 0), K(1, 0));
        var walk = new AnimationClip("walk", WrapMode.Loop).Position("Arm", K(0, 10), K(1, 10));
        var (world, host, player, arm) = Model(idle, walk);
        using var worldScope = world;
        player.Play("idle");
        host.RunFrame();
        player.CrossFade("walk", 0.3f);
        host.RunFrames(5); // 0.1 s: a third of the way
        Assert.Equal(10f / 3f, arm.LocalPosition.X, 2);
        Assert.True(player.IsClipPlaying("idle"));
        // These ten frames make 15 in all, 0.3 s, exactly the length of the fade. The clip faded
        // out must then be stopped and rewound, not merely left at zero weight.
        host.RunFrames(10);
        Assert.Equal(10f, arm.LocalPosition.X, 3);
        Assert.False(player.IsClipPlaying("idle"));
        Assert.True(player.IsClipPlaying("walk"));
        Assert.Equal(1f, player["walk"]!.Weight);
        Assert.Equal(0f, player["idle"]!.Time);
    }

    [Fact]
    public void CrossFadingToThePlayingClipKeepsItsTimeAndPlayStopsTheOthersAtOnce()
    {
        var idle = new AnimationClip("idle", WrapMode.Loop).Position("Arm", K(0, 0), K(2, 0));
        var run = new AnimationClip("run", WrapMode.Loop).Position("Arm", K(0, 0), K(2, 20));
        var (world, host, player, arm) = Model(idle, run);
        using var worldScope = world;
        player.Play("run");
        host.RunFrames(25);
        // Had this restarted the clip, its time after the next 25 frames would be 0.5 s; carrying
        // on gives 50 frames, 1 s.
        player.CrossFade("run", 0.3f);
        host.RunFrames(25);
        Assert.Equal(1f, player["run"]!.Time, 3);
        // At this point "run" has the arm at x 10. One frame later x must already be 0, which a
        // gradual blend would not reach.
        player.Play("idle");
        host.RunFrame();
        Assert.False(player.IsClipPlaying("run"));
        Assert.Equal(0f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void RotationsBlendAlongTheShortArc()
    {
        // 350 and 10 degrees lie 20 degrees apart across zero, so halfway through the fade the yaw
        // should be 0. Averaging the plain numbers would give 180, facing the other way.
        var a = new AnimationClip("a", WrapMode.Loop).Euler("Arm", new(0, new Vector3(0, 350, 0)), new(1, new Vector3(0, 350, 0)));
        var b = new AnimationClip("b", WrapMode.Loop).Euler("Arm", new(0, new Vector3(0, 10, 0)), new(1, new Vector3(0, 10, 0)));
        var (world, host, player, arm) = Model(a, b);
        using var worldScope = world;
        player.Play("a");
        host.RunFrame();
        player.CrossFade("b", 1f);
        host.RunFrames(25);
        float yaw = arm.LocalEulerAngles.Y;
        // Rounding may leave the yaw just under 360 or just over 0, so both sides are accepted.
        Assert.True(yaw < 1f || yaw > 359f, $"yaw {yaw}");
    }

    /// <summary>
    /// Receives the clip event, which finds ShootBullet by its name. It has to sit on the same
    /// object as the player.
    /// </summary>
    public sealed class Gun : Behaviour
    {
        public int Shots;

        public void ShootBullet() => Shots++;
    }

    [Fact]
    public void EventsFireWhenPlaybackPassesThemInEitherDirectionAndEveryLap()
    {
        var clip = Fold(WrapMode.Loop).AddEvent(0.5f, nameof(Gun.ShootBullet));
        var (world, host, player, _) = Model(clip);
        using var worldScope = world;
        var gun = player.SceneObject.AddComponent<Gun>();
        player.Play("fold");
        // Over 2.6 s the looping clip passes its event at 0.5, 1.5 and 2.5 s, hence three shots.
        host.RunFor(2.6f);
        Assert.Equal(3, gun.Shots);

        // Going back one second from 2.6 to 1.6 s crosses only the event at 2.5 s, which adds one
        // shot.
        player["fold"]!.Speed = -1f;
        host.RunFor(1f);
        Assert.Equal(4, gun.Shots);
    }

    [Fact]
    public void TimeScaleSlowsPlaybackAndUnknownClipsAreReported()
    {
        var (world, host, player, arm) = Model(Fold());
        using var worldScope = world;
        // With this scale a second of frames moves the clip on by about 0.0001 s, or x 0.001, well
        // under the limit checked below.
        world.Time.TimeScale = 0.0001f;
        player.Play("fold");
        host.RunFor(1f);
        Assert.True(arm.LocalPosition.X < 0.01f);
        Assert.False(player.Play("jump"));
        Assert.Contains(world.Log.Captured(LogLevel.Warning), w => w.Contains("'jump'"));
    }

    [Fact]
    public void ACopiedModelAnimatesItsOwnParts()
    {
        using var world = new World();
        var host = new HeadlessHost(world, 0.02f);
        // The template is created without a world and only its copies are instantiated into one.
        // The clip names its target as "Arm", so each copy has to resolve that name among its own
        // children.
        var template = new SceneObject("Robot");
        new SceneObject("Arm", template);
        var anim = template.AddComponent<Anim>();
        anim.AddClip(Fold());
        anim.DefaultClip = anim.Clips[0];
        anim.PlayAutomatically = true;
        var a = world.Instantiate(template);
        var b = world.Instantiate(template);
        host.RunFrames(25);
        // Stopping one copy at 0.5 s leaves its arm at x 5 while the other runs on to 10, which
        // shows that playback state is not shared between them.
        b.GetComponent<Anim>()!.Stop();
        host.RunFrames(25);
        Assert.Equal(10f, a.Transform.Find("Arm")!.LocalPosition.X, 3);
        Assert.Equal(5f, b.Transform.Find("Arm")!.LocalPosition.X, 3);
        Assert.Equal(0f, template.Transform.Find("Arm")!.LocalPosition.X);
    }
}

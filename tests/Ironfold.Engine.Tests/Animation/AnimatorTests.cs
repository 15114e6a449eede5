/*
 * Drives a small state machine through its bool parameters and checks the current state, the blend
 * and the resulting position. Legs defines the controller and Enemy attaches it to an object in a
 * headless world that steps 0.02 s a frame; the exit-time test builds its own controller.
 * Parameters are set between frames, and the frames that follow carry out the transitions. The
 * states hold fixed x values, 0, 10 and -5, so x tells which state is showing and how far a blend
 * has come.
 */
using System.Numerics;
using Ironfold.Engine.Animation;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Animation;

public class AnimatorTests
{
    private static Keyframe<Vector3> K(float t, float x) => new(t, new Vector3(x, 0, 0));

    /// <summary>An enemy's legs: "idle" holds x 0, "walk" holds x 10; "isWalking" moves between them in 0.2 s.</summary>
    private static AnimatorController Legs()
    {
        var c = new AnimatorController("enemy");
        c.AddBool("isWalking");
        c.AddBool("dead");
        // The empty path aims the clip at the animator's own object, which is why the tests read
        // animator.Transform.
        c.AddState("idle", new AnimationClip("idle", WrapMode.Loop).Position("", K(0, 0), K(1, 0)));
        c.AddState("walk", new AnimationClip("walk", WrapMode.Loop).Position("", K(0, 10), K(1, 10)));
        c.AddState("die", new AnimationClip("die").Position("", K(0, -5), K(0.5f, -5)));
        c.AddTransition("idle", "walk", 0.2f).When("isWalking");
        c.AddTransition("walk", "idle", 0.2f).When("isWalking", false);
        // A null source lets this transition start from any state, and a length of 0 switches
        // without a blend.
        c.AddTransition(null, "die", 0f).When("dead");
        return c;
    }

    /// <summary>
    /// The caller disposes the returned world. No frame has run yet, so a parameter set right away
    /// is in place before the machine's first step.
    /// </summary>
    private static (World world, HeadlessHost host, Animator animator) Enemy()
    {
        var world = new World();
        world.Log.StartCapture();
        var host = new HeadlessHost(world, 0.02f);
        var enemy = world.CreateObject("Enemy");
        var animator = enemy.AddComponent<Animator>();
        animator.Controller = Legs();
        return (world, host, animator);
    }

    [Fact]
    public void ABoolParameterMovesTheMachineThroughABlendAndBack()
    {
        var (world, host, animator) = Enemy();
        using var worldScope = world;
        host.RunFrame();
        Assert.Equal("idle", animator.CurrentState);
        animator.SetBool("isWalking", true);
        Assert.True(animator.GetBool("isWalking"));
        host.RunFrames(5); // half the blend
        Assert.True(animator.IsInTransition);
        Assert.Equal("walk", animator.NextState);
        Assert.Equal(5f, animator.Transform.LocalPosition.X, 3);
        // Ten frames in all are 0.2 s, the full blend, so the target has now become the current
        // state.
        host.RunFrames(5);
        Assert.Equal("walk", animator.CurrentState);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, animator.Transform.LocalPosition.X, 3);

        animator.SetBool("isWalking", false);
        host.RunFrames(10);
        Assert.Equal("idle", animator.CurrentState);
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void AnAnyStateTransitionFiresFromEveryStateButNotIntoItself()
    {
        var (world, host, animator) = Enemy();
        using var worldScope = world;
        animator.SetBool("isWalking", true);
        // 20 frames are 0.4 s, twice the blend, so the machine has settled in "walk" before "dead"
        // is set.
        host.RunFrames(20);
        animator.SetBool("dead", true);
        host.RunFrame();
        Assert.Equal("die", animator.CurrentState);
        host.RunFrames(50);
        Assert.Equal("die", animator.CurrentState);
        // The parameter stays true throughout, so a transition into its own state would restart
        // the time again and again. 51 frames, 1.02 s, have been counted instead, running on past
        // the 0.5 s clip.
        Assert.Equal(0f, animator.StateTime - 51 * 0.02f, 3);
        Assert.Equal(-5f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ADisabledMachineFreezesAndEnablingItStartsFromTheDefaultState()
    {
        var (world, host, animator) = Enemy();
        using var worldScope = world;
        animator.SetBool("isWalking", true);
        host.RunFrames(20);
        animator.Enabled = false;
        // A machine still running in "walk" would write x 10 over this, so the 3 surviving 20
        // frames proves that it is frozen.
        animator.Transform.LocalPosition = new Vector3(3, 0, 0);
        host.RunFrames(20);
        Assert.Equal(3f, animator.Transform.LocalPosition.X);
        // Cleared before enabling, or the machine would set off for "walk" again. The state is
        // then read before any frame runs, so the reset has to happen on enabling itself.
        animator.SetBool("isWalking", false);
        animator.Enabled = true;
        Assert.Equal("idle", animator.CurrentState);
        host.RunFrame();
        Assert.Equal(0f, animator.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The condition is true from the start, so only the exit time holds the machine back: 20
    /// frames are 0.4 s, short of 0.5, and 30 are 0.6 s. The clip lasts one second, so the test
    /// does not tell a fraction of the clip from a time in seconds.
    /// </summary>
    [Fact]
    public void ExitTimeHoldsATransitionUntilTheClipHasPlayedThatFar()
    {
        var c = new AnimatorController("button");
        c.AddBool("go");
        c.AddState("pulse", new AnimationClip("pulse").Scale("", new(0, Vector3.One), new(1, new Vector3(2))));
        // A state may have no clip at all.
        c.AddState("rest", null);
        c.AddTransition("pulse", "rest", 0f).When("go").AfterExitTime(0.5f);
        using var world = new World();
        var host = new HeadlessHost(world, 0.02f);
        var animator = world.CreateObject("Button").AddComponent<Animator>();
        animator.Controller = c;
        animator.SetBool("go", true);
        host.RunFrames(20);
        Assert.Equal("pulse", animator.CurrentState);
        host.RunFrames(10);
        Assert.Equal("rest", animator.CurrentState);
    }

    /// <summary>
    /// The value set for an unknown name is not kept, since reading it back gives false. Two writes
    /// and a read together leave a single warning.
    /// </summary>
    [Fact]
    public void UnknownParametersReadFalseAndWarnOnce()
    {
        var (world, host, animator) = Enemy();
        using var worldScope = world;
        animator.SetBool("isRunning", true);
        animator.SetBool("isRunning", true);
        Assert.False(animator.GetBool("isRunning"));
        host.RunFrame();
        Assert.Single(world.Log.Captured(LogLevel.Warning), w => w.Contains("'isRunning'"));
        Assert.Equal("idle", animator.CurrentState);
    }
}

/*
 * Flies the helicopter through a climb, a cruise, a turn and a dive, and checks in each frame
 * where the machine and its aim appear in the picture. The local function Fly holds one key for a
 * phase and adds any bad frame to a shared list, which is judged only at the end. The phases run
 * in order on the same flight, so the dive starts from the height the climb gained.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Rendering;
using Ironfold.Game.Tests.Scenes;

namespace Ironfold.Game.Tests.Fairness;

/// <summary>The flight camera keeps the helicopter below the middle and the aim along its nose in the picture, in climbs and dives.</summary>
public class FlightFramingTests
{
    [Fact]
    public void TheMachineStaysBelowTheMiddleAndTheAimOnScreenThroughAClimbACruiseAndADive()
    {
        using var started = GamePlaySceneTests.Start(3);
        var (world, host) = started;
        world.FindObjectOfType<GamePlayHud>()!.CloseObjectiveDialog();
        // Nobody shoots at the test flight.
        StartGrace.Of(world)!.End();
        foreach (var look in world.FindObjectsOfType<Volarix.Weapons.AI.AILook>()) look.Enabled = false;
        var copter = world.FindWithTag("PlayerController")!.GetComponent<ReferenceToPlayers>()!.copter!;
        var keys = InputSystem.Of(world).Script;
        var faults = new List<string>();
        float highest = 0f;
        void Fly(string phase, Key key, float seconds)
        {
            keys.HoldKey(key, seconds);
            // At 60 frames a second, a 4 second phase checks 240 frames, just as long as its key
            // is held.
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                host.RunFrame();
                var camera = Camera.Main(world)!;
                var machine = camera.WorldToViewportPoint(copter.Transform.Position + new Vector3(0f, 1.5f, 0f));
                // The aim is taken as a point 80 units ahead along the nose.
                var aim = camera.WorldToViewportPoint(copter.Transform.Position + copter.Transform.Forward * 80f);
                highest = MathF.Max(highest, copter.Transform.Position.Y);
                // Viewport coordinates run from 0 to 1 across the picture, and Z is the depth. Z
                // is tested first because a point behind the camera can still give X and Y that
                // look valid.
                if (machine.Z <= 0f || machine.Y < 0.08f || machine.Y > 0.5f || machine.X < 0.1f || machine.X > 0.9f)
                    faults.Add($"{phase} {i}: machine at {machine}");
                if (aim.Z <= 0f || aim.Y < 0.02f || aim.Y > 0.98f) faults.Add($"{phase} {i}: aim at {aim}");
            }
        }
        host.RunFor(2f);
        Fly("climb", Key.Space, 4f);
        Fly("cruise", Key.W, 1.5f);
        Fly("turn", Key.D, 1.5f);
        Fly("dive", Key.C, 5f);
        // Without real height gained, the framing checks would have passed on a machine that
        // hardly moved.
        Assert.True(highest > 25f, $"the climb reached {highest} m only");
        // At most twelve faults are printed, each with its phase and frame, so one failure shows
        // where the framing began to slip.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(12)));
    }
}

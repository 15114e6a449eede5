/*
 * Checks how SceneObject.SendMessage finds a method by name and argument on the object's
 * behaviours. The receivers record what they heard, and the tests compare those records and the
 * world's captured error log. A message no method answers is ignored silently, one whose argument
 * does not fit is logged, and an exception in a receiver is logged without reaching the sender.
 */
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Tests.Core;

public class MessageTests
{
    /// <summary>
    /// Each entry names the parameter type or method that ran, so a wrong choice of overload shows
    /// up in Heard.
    /// </summary>
    private class Unit : Behaviour
    {
        public readonly List<string> Heard = [];
        public void ApplyDamage(int amount) => Heard.Add($"int {amount}");
        public void Hit(object? what) => Heard.Add($"object {what ?? "null"}");
        public void Tagged(string tag) => Heard.Add($"string {tag}");
        public void Boom(int size = 3) => Heard.Add($"boom {size}");
        public void Halt() => Heard.Add("halt");
        public void Halt(float seconds) => Heard.Add($"halt {seconds}");
    }

    private sealed class Armoured : Unit
    {
        public void Fail(int _) => throw new InvalidOperationException("broken receiver");
    }

    /// <summary>
    /// Each row holds a label for the test name, the send to perform and the entries expected in
    /// Heard. The casts to object make the argument arrive boxed, which must reach the same method
    /// as the typed call.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string[]> Deliveries => new()
    {
        { "typed int", o => o.SendMessage("ApplyDamage", 20), ["int 20"] },
        { "boxed int", o => o.SendMessage("ApplyDamage", (object)20), ["int 20"] },
        { "int to object", o => o.SendMessage("Hit", 5), ["object 5"] },
        { "null to object", o => o.SendMessage("Hit", null), ["object null"] },
        { "string typed", o => o.SendMessage("Tagged", "Enemy"), ["string Enemy"] },
        { "string as object", o => o.SendMessage("Tagged", (object)"Enemy"), ["string Enemy"] },
        { "default used", o => o.SendMessage("Boom"), ["boom 3"] },
        { "default overridden", o => o.SendMessage("Boom", 9), ["boom 9"] },
        { "one-parameter overload first", o => o.SendMessage("Halt", 0.5f), ["halt 0.5"] },
        { "no argument picks the bare overload", o => o.SendMessage("Halt"), ["halt"] },
        { "unknown name ignored", o => o.SendMessage("Nothing", 1), [] },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void MessagesReachTheMethodThatFits(string _, Action<SceneObject> send, string[] heard)
    {
        using var world = new World();
        world.Log.StartCapture();
        var unit = world.CreateObject("unit").AddComponent<Unit>();
        send(unit.SceneObject);
        Assert.Equal(heard, unit.Heard);
        Assert.Empty(world.Log.Captured(LogLevel.Error));
    }

    [Fact]
    public void AWrongParameterTypeIsReportedOncePerWorld()
    {
        // Sends a float three times and a string once to a method that takes an int. The world is
        // returned undisposed, so the caller must own it through using.
        World Send(out Unit unit)
        {
            var world = new World();
            world.Log.StartCapture();
            unit = world.CreateObject("unit").AddComponent<Unit>();
            for (int i = 0; i < 3; i++) unit.SceneObject.SendMessage("ApplyDamage", 1.5f);
            unit.SceneObject.SendMessage("ApplyDamage", (object)"lots");
            return world;
        }

        using var first = Send(out var unit);
        Assert.Empty(unit.Heard);
        // Four failed sends give two errors: repeats are suppressed per argument type, and the
        // string is reported even though the float was reported before.
        Assert.Equal(
            ["Message ApplyDamage to 'unit': Unit.ApplyDamage does not take Single",
             "Message ApplyDamage to 'unit': Unit.ApplyDamage does not take String"],
            first.Log.Captured(LogLevel.Error));
        // Another world reports it again: the once is per world, not per process.
        using var second = Send(out _);
        Assert.Equal(2, second.Log.Captured(LogLevel.Error).Count);
    }

    [Fact]
    public void AThrowingReceiverIsLoggedAndTheOthersStillHear()
    {
        using var world = new World();
        world.Log.StartCapture();
        var obj = world.CreateObject("unit");
        obj.AddComponent<Armoured>();
        var plain = obj.AddComponent<Unit>();
        // Only Armoured has Fail, so the plain Unit ignores this message. The exception must not
        // escape, or the next send would not run.
        obj.SendMessage("Fail", 1);
        obj.SendMessage("ApplyDamage", 4);
        Assert.Equal(["int 4"], plain.Heard);
        Assert.Contains(world.Log.Captured(LogLevel.Error), l => l.Contains("broken receiver", StringComparison.Ordinal));
    }
}

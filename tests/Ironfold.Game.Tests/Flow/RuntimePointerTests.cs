/*
 * Checks that a controller registers with the world it was built in and not with the world that
 * happens to be current. Check<T> builds the component in one world while another is current, then
 * looks at the slots of both and at the static runtime property before and after switching worlds.
 */
using Ironfold.Engine.Core;
using Volarix.Controllers;
using Volarix.InputModel;
using Volarix.Radar;

namespace Ironfold.Game.Tests.Flow;

public class RuntimePointerTests
{
    /// <summary>
    /// Keyed by name so that the theory can pass a plain string while the type argument and the
    /// property access stay in the lambda. A new controller with a runtime property needs an entry
    /// here to be tested.
    /// </summary>
    private static readonly Dictionary<string, Action> Checks = new()
    {
        [nameof(GameController)] = () => Check(() => GameController.runtime),
        [nameof(InputController)] = () => Check(() => InputController.runtime),
        [nameof(UIGameController)] = () => Check(() => UIGameController.runtime),
        [nameof(RadarSystem)] = () => Check(() => RadarSystem.runtime),
        [nameof(PlayerUIController)] = () => Check(() => PlayerUIController.runtime),
    };

    public static TheoryData<string> Holders => [.. Checks.Keys];

    [Theory]
    [MemberData(nameof(Holders))]
    public void AnInstanceBuiltWhileAnotherWorldIsCurrentLandsInItsOwnWorld(string holder) => Checks[holder]();

    private static void Check<T>(Func<T?> runtime) where T : Behaviour, new()
    {
        using var own = new World();
        using var other = new World();
        own.Log.StartCapture();
        // This makes the wrong world current on purpose: code that registered through the current
        // world would put the instance into this one, and the first assertion would catch it.
        other.MakeCurrent();

        var instance = own.CreateObject(typeof(T).Name).AddComponent<T>();

        Assert.Null(RuntimeSlot<T>.Of(other));
        Assert.Null(runtime());
        Assert.Same(instance, RuntimeSlot<T>.Of(own));
        // The static entry point answers for whichever world is current.
        own.MakeCurrent();
        Assert.Same(instance, runtime());
    }
}

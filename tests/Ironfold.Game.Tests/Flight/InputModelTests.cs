/*
 * Checks the path from controls to flight codes: HelicopterInputModel turns axes and buttons into
 * an ordered list of ActionCode, and InputController polls the model in the physics step and hands
 * the list to its subscribers. It also covers the default flight settings and the do-nothing base
 * models. Virtual values are seen by the model at once, while scripted ones need a world frame
 * before ProcessingInput is called. InputController.runtime is static, so its tests build a world
 * and make it current first.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Volarix.InputModel;
using Volarix.PhysicsModel;

namespace Ironfold.Game.Tests.Flight;

public sealed class InputModelTests
{
    /// <summary>
    /// Returns the world with the model, and the caller must dispose of it. A using cannot be put
    /// on a deconstructed tuple, so the tests take a second variable, worldScope, for that.
    /// </summary>
    private static (World World, HelicopterInputModel Model) Make(InputModelType type)
    {
        var world = new World();
        world.MakeCurrent();
        world.AddSystem(new InputSystem());
        world.RegisterScene("T", static _ => { });
        world.LoadSceneNow("T");
        var model = world.CreateObject("Input").AddComponent<HelicopterInputModel>();
        model.SetModelType(type);
        return (world, model);
    }

    private static void Stick(World world, float horizontal, float vertical)
    {
        var v = InputSystem.Of(world).Virtual;
        v.SetAxis("Horizontal", horizontal);
        v.SetAxis("Vertical", vertical);
    }

    /// <summary>
    /// Hover is added while both axes are below 0.5 in size, judged one by one: (-0.49, -0.49)
    /// still hovers, though its length is about 0.69, while 0.5 on one axis ends it. An axis at 0.2
    /// gives no direction and one at 0.3 does, so a stick can hover and steer together. The
    /// vertical code comes before the horizontal one.
    /// </summary>
    public static TheoryData<float, float, ActionCode[]> StickZones => new()
    {
        { 0f, 0f, [ActionCode.SlowTransform] },
        { 0f, 0.3f, [ActionCode.SlowTransform, ActionCode.ForwardPressed] },
        { 0f, 0.2f, [ActionCode.SlowTransform] },
        { 0f, 0.5f, [ActionCode.ForwardPressed] },
        { 0f, -0.5f, [ActionCode.BackPressed] },
        { 0.3f, 0.6f, [ActionCode.ForwardPressed, ActionCode.RightPressed] },
        { -0.3f, 0.1f, [ActionCode.SlowTransform, ActionCode.LeftPressed] },
        { -0.49f, -0.49f, [ActionCode.SlowTransform, ActionCode.BackPressed, ActionCode.LeftPressed] },
        { 1f, 0f, [ActionCode.RightPressed] },
    };

    [Theory]
    [MemberData(nameof(StickZones))]
    public void MobileStickHasAHoverZoneADeadZoneAndSteering(float horizontal, float vertical, ActionCode[] expected)
    {
        var (world, model) = Make(InputModelType.Mobile);
        using var worldScope = world;
        Stick(world, horizontal, vertical);
        // The lists are compared in order, so a model that adds the right codes in another
        // sequence fails.
        Assert.Equal(expected, model.ProcessingInput());
    }

    [Theory]
    [InlineData(InputModelType.Mobile, 1f, ActionCode.TurnLeftPressed)]
    [InlineData(InputModelType.Mobile, -1f, ActionCode.TurnRightPressed)]
    [InlineData(InputModelType.Keyboard, 0.4f, ActionCode.TurnLeftPressed)]
    [InlineData(InputModelType.Keyboard, -0.4f, ActionCode.TurnRightPressed)]
    public void PositiveTurnForceTurnsLeftInBothSchemes(InputModelType type, float turn, ActionCode expected)
    {
        var (world, model) = Make(type);
        using var worldScope = world;
        // The two schemes are fed from different sources: the on-screen controls for mobile and
        // scripted axes for the keyboard.
        if (type == InputModelType.Mobile) InputSystem.Of(world).Virtual.SetAxis("TurnForce", turn);
        else InputSystem.Of(world).Script.SetAxis("TurnForce", turn, 10f);
        world.Frame(1f / 60f); // scripted input reaches the game at the next poll
        var codes = model.ProcessingInput();
        Assert.Contains(expected, codes);
        // The opposite code is checked too, because a list holding both turns would pass the first
        // check.
        Assert.DoesNotContain(expected == ActionCode.TurnLeftPressed ? ActionCode.TurnRightPressed : ActionCode.TurnLeftPressed, codes);
    }

    [Fact]
    public void MobileAddsCodesInItsOrderWithEveryControlHeld()
    {
        var (world, model) = Make(InputModelType.Mobile);
        using var worldScope = world;
        var v = InputSystem.Of(world).Virtual;
        // Both axes lie between the dead zone and the edge of hover, so one stick position yields
        // the hover code and two directions.
        Stick(world, -0.3f, 0.3f);
        v.SetAxis("Energy", 1f);
        v.SetAxis("Shift", -1f);
        v.SetAxis("TurnForce", -1f);
        v.SetButton("MobileFire", true);
        v.SetButton("MissileMobileFire", true);
        Assert.Equal(
            [ActionCode.SlowTransform, ActionCode.ForwardPressed, ActionCode.LeftPressed, ActionCode.EngineUpSpeedPressed,
             ActionCode.SpeedDownPressed, ActionCode.TurnRightPressed, ActionCode.WeaponFire, ActionCode.MissileWeaponFire],
            model.ProcessingInput());
    }

    [Fact]
    public void KeyboardAddsCodesInItsOrderAndHasNoDeadZoneOrAutomaticHover()
    {
        var (world, model) = Make(InputModelType.Keyboard);
        using var worldScope = world;
        var s = InputSystem.Of(world).Script;
        // With nothing pressed the list is empty, whereas the mobile scheme reports hover for a
        // centred stick. In this scheme hover comes from the Slow axis.
        Assert.Empty(model.ProcessingInput());
        // The axes are set in the order in which their codes are expected. Values as small as 0.05
        // must count, although the mobile stick ignores even 0.2.
        s.SetAxis("Shift", 0.1f, 10f);
        s.SetAxis("Vertical", -0.05f, 10f);
        s.SetAxis("Horizontal", 0.05f, 10f);
        s.SetAxis("Energy", -0.1f, 10f);
        s.SetAxis("TurnForce", 0.1f, 10f);
        s.SetAxis("Slow", 1f, 10f);
        s.HoldButton("Fire1", 10f);
        world.Frame(1f / 60f);
        Assert.Equal(
            [ActionCode.SpeedUpPressed, ActionCode.BackPressed, ActionCode.RightPressed, ActionCode.EngineDownSpeedPressed,
             ActionCode.TurnLeftPressed, ActionCode.SlowTransform, ActionCode.WeaponFire],
            model.ProcessingInput());
    }

    [Theory]
    [InlineData(InputModelType.Keyboard, -1f, new[] { ActionCode.WeaponSwitchDown })]
    [InlineData(InputModelType.Keyboard, 1f, new[] { ActionCode.WeaponSwitchUp })]
    [InlineData(InputModelType.Mobile, -1f, new ActionCode[0])]
    [InlineData(InputModelType.Mobile, 1f, new ActionCode[0])]
    public void WheelSwitchesWeaponsOnlyInTheKeyboardScheme(InputModelType type, float wheel, ActionCode[] expected)
    {
        var (world, model) = Make(type);
        using var worldScope = world;
        // Sticks pushed hard so the mobile scheme adds no hover code to the comparison.
        Stick(world, 1f, 0f);
        InputSystem.Of(world).Script.SetAxis("Mouse ScrollWheel", wheel, 10f);
        world.Frame(1f / 60f);
        // Other codes are filtered out, so the comparison holds whatever the sticks add.
        var codes = model.ProcessingInput().Where(c => c is ActionCode.WeaponSwitchDown or ActionCode.WeaponSwitchUp);
        Assert.Equal(expected, codes);
    }

    [Fact]
    public void GunTurnCodeIsNeverProducedInEitherScheme()
    {
        foreach (var type in new[] { InputModelType.Mobile, InputModelType.Keyboard })
        {
            var (world, model) = Make(type);
            // Declared inside the loop, so one scheme's world is disposed of before the next one
            // is made.
            using var worldScope = world;
            foreach (var h in new[] { -1f, -0.3f, 0f, 0.3f, 1f })
                foreach (var name in new[] { "TurnForce", "Shift", "Energy", "Vertical", "Horizontal", "Slow", "Mouse ScrollWheel" })
                {
                    InputSystem.Of(world).Virtual.SetAxis(name, h);
                    InputSystem.Of(world).Script.SetAxis(name, h, 10f);
                    Assert.DoesNotContain(ActionCode.GunTurmPressed, model.ProcessingInput());
                }
        }
    }

    [Fact]
    public void BaseModelReturnsAnEmptyListAndKeepsItsScheme()
    {
        // Make is called for its world alone. The bare model below is new, so the Keyboard it
        // reports is its default and not a value set by the helper.
        var (world, _) = Make(InputModelType.Keyboard);
        using var worldScope = world;
        var model = world.CreateObject("Bare").AddComponent<InputModel>();
        Assert.Equal(InputModelType.Keyboard, model.GetModelType());
        model.SetModelType(InputModelType.Mobile);
        Assert.Equal(InputModelType.Mobile, model.GetModelType());
        Assert.Empty(model.ProcessingInput());
    }
}

public sealed class InputControllerTests
{
    /// <summary>
    /// Counts how often it is asked and gives the same code each time, so polls can be told apart
    /// from deliveries to subscribers.
    /// </summary>
    private sealed class CountingModel : InputModel
    {
        public int Polls;
        public override List<ActionCode> ProcessingInput()
        {
            Polls++;
            return [ActionCode.WeaponFire];
        }
    }

    private static World NewWorld()
    {
        var world = new World();
        world.MakeCurrent();
        world.AddSystem(new InputSystem());
        world.RegisterScene("T", static _ => { });
        world.LoadSceneNow("T");
        return world;
    }

    private static InputController AddController(World world, InputModel? model, bool isMobile = false, string key = "")
    {
        var obj = world.CreateObject("InputController");
        // The object is inactive while the fields are set, because the controller reads its model,
        // scheme and key as it wakes. Activated first, it would apply the default scheme and miss
        // a remembered one.
        obj.SetActive(false);
        var c = obj.AddComponent<InputController>();
        c.InputModel = model;
        c.isMobile = isMobile;
        c.schemeKey = key;
        obj.SetActive(true);
        return c;
    }

    [Fact]
    public void PollsEveryPhysicsStepWithNoSubscriberAndHandsTheListToSubscribers()
    {
        using var world = NewWorld();
        var model = world.CreateObject("M").AddComponent<CountingModel>();
        var controller = AddController(world, model);
        // The frame length equals 0.02 s so that a frame brings one physics step, and five frames
        // mean five polls.
        var host = new HeadlessHost(world, 0.02f);
        host.RunFrames(5);
        Assert.Equal(5, model.Polls);

        var received = new List<ActionCode[]>();
        // Copies the codes, so that a later change to the list by its sender cannot alter what was
        // recorded.
        controller.AcionPressed += codes => received.Add([.. codes]);
        host.RunFrames(2);
        // Five polls before anyone subscribed and two after: polling does not wait for a
        // subscriber, but the earlier lists are not delivered late.
        Assert.Equal(7, model.Polls);
        Assert.Equal(2, received.Count);
        Assert.All(received, r => Assert.Equal([ActionCode.WeaponFire], r));
    }

    [Fact]
    public void FirstControllerIsRuntimeAndASecondDoesNotReplaceIt()
    {
        using var world = NewWorld();
        var first = AddController(world, null);
        var second = AddController(world, null);
        Assert.Same(first, InputController.runtime);
        Assert.NotSame(second, InputController.runtime);
        // Loading a scene removes the objects of the last one, and the static must be cleared with
        // them, or the next scene's controller could not take its place.
        world.LoadSceneNow("T");
        Assert.Null(InputController.runtime);
    }

    [Fact]
    public void SchemeIsAppliedAtCreationSwitchedAndRememberedUnderItsKey()
    {
        using var world = NewWorld();
        var model = world.CreateObject("M").AddComponent<HelicopterInputModel>();
        var controller = AddController(world, model, isMobile: true, key: "TestScheme");
        Assert.Equal(InputModelType.Mobile, model.GetModelType());
        // Applying the scene's own scheme writes nothing. The key appears only once the scheme is
        // switched.
        Assert.False(world.Store.HasKey("TestScheme"));

        controller.ChangeCotroller();
        Assert.False(controller.isMobile);
        Assert.Equal(InputModelType.Keyboard, model.GetModelType());
        // Keyboard is stored as 0. The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, world.Store.GetInt("TestScheme", -1));

        // The next run's controller, scene value mobile, takes the remembered keyboard scheme.
        var model2 = world.CreateObject("M2").AddComponent<HelicopterInputModel>();
        // The remembered value wins over isMobile from the scene, and it has to reach the model as
        // well as the controller's own flag.
        var again = AddController(world, model2, isMobile: true, key: "TestScheme");
        Assert.False(again.isMobile);
        Assert.Equal(InputModelType.Keyboard, model2.GetModelType());
    }
}

public sealed class PhysicSettingsTests
{
    /// <summary>
    /// Listed in the order the fields are declared, since the comparison at the end of the test
    /// depends on order.
    /// </summary>
    private static readonly string[] Differing = ["MaxHeigthUpForce", "HeightForceUpStep", "HeightForceDownStep"];

    [Fact]
    public void DefaultsMatchTheTuningTableAndThePlaneDiffersInThree()
    {
        var heli = new HelicopterPhysicSettings();
        // Other tests rest on these defaults: a height step of 0.13 becomes 0.39 for each press,
        // for example. Changing one here means working out those numbers again.
        Assert.Equal((3f, 15f, 1.5f, 1.3f, 20f, 30f, 80f, 60f), (heli.TurnForce, heli.ForwardForce, heli.TurnForceSensitivity, heli.RotateForceSensitivity, heli.FBTiltAngle, heli.LRTiltAngle, heli.MaxHeigthUpForce, heli.EngineForceMax));
        Assert.Equal((0.13f, 1.8f, 0.2f, 0.5f, 0.1f, 0.1f, 8f, 3f, 1), (heli.HeightForceUpStep, heli.HeightForceDownStep, heli.EngineUpStep, heli.EngineDownStep, heli.SlowFBAngleSensitive, heli.SlowLRAngleSensitive, heli.SlowFBForce, heli.SlowLRForce, heli.GroundLayerMask));

        var plane = new PlanePhysicSettings();
        Assert.Equal((100f, 0.2f, 0.22f), (plane.MaxHeigthUpForce, plane.HeightForceUpStep, plane.HeightForceDownStep));

        // Keeps the fields declared on the class itself and leaves out inherited ones.
        var heliFields = typeof(HelicopterPhysicSettings).GetFields().Where(f => f.DeclaringType == typeof(HelicopterPhysicSettings)).ToArray();
        var planeFields = typeof(PlanePhysicSettings).GetFields().Where(f => f.DeclaringType == typeof(PlanePhysicSettings)).ToArray();
        // Must hold before the next step, which pairs the fields of the two classes by index. If
        // the names were out of line, it would compare unrelated values.
        Assert.Equal(heliFields.Select(f => f.Name), planeFields.Select(f => f.Name));
        var differing = heliFields.Where((f, i) => !Equals(f.GetValue(heli), planeFields[i].GetValue(plane))).Select(f => f.Name);
        Assert.Equal(Differing, differing);
    }

    [Fact]
    public void BareActionModelIgnoresEveryList()
    {
        // There is nothing to read back from the bare model, so the test passes when neither the
        // empty list nor the list of all codes throws.
        var model = new ActionModel();
        model.ApplyPhysicActions([]);
        model.ApplyPhysicActions([.. Enum.GetValues<ActionCode>()]);
    }
}

using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Volarix.InputModel;

namespace Ironfold.Game.Tests.Weapons;

/// <summary>The keyboard and pad scheme fires both weapons: the gun on Fire1, the missiles on Fire2.</summary>
public class DesktopFireTests
{
    [Theory]
    [InlineData("Fire1", ActionCode.WeaponFire)]
    [InlineData("Fire2", ActionCode.MissileWeaponFire)]
    public void EachFireButtonGivesItsWeaponsCode(string button, ActionCode expected)
    {
        using var world = new World();
        world.MakeCurrent();
        world.AddSystem(new InputSystem());
        var model = world.CreateObject("Input").AddComponent<HelicopterInputModel>();
        model.SetModelType(InputModelType.Keyboard);
        InputSystem.Of(world).Script.HoldButton(button, 10f);
        world.Frame(1f / 60f); // scripted input reaches the game at the next poll
        Assert.Equal([expected], model.ProcessingInput());
    }
}

using Ironfold.Engine.Core;
using Volarix.Weapons;

namespace Volarix.Controllers;

/// <summary>The reduced player HUD: hit points, weapon, ammunition, reload and warning lights, without read-outs.</summary>
public class PlayerUIController : PlayerHudController
{
    public static PlayerUIController? runtime => RuntimeSlot<PlayerUIController>.Current;

    protected override void Awake()
    {
        base.Awake();
        RuntimeSlot<PlayerUIController>.Set(World!, this);
    }

    protected override void OnDestroy()
    {
        if (RuntimeSlot<PlayerUIController>.Of(World!) == this) RuntimeSlot<PlayerUIController>.Set(World!, null);
    }

    // Its icon set has a gun and a rocket only: the other kinds leave the icon as it was.
    protected override int IconIndex(WeaponType type) => type switch
    {
        WeaponType.Standard => 0,
        WeaponType.WeaponMinigun => 0,
        WeaponType.WeaponRocket => 1,
        _ => -1,
    };
}

namespace Volarix.Weapons;

/// <summary>The kinds of weapon; only the HUD's icon choice depends on it.</summary>
public enum WeaponType
{
    Standard = 0,
    WeaponMinigun = 1,
    WeaponMortar = 2,
    WeaponMiniRocket = 3,
    WeaponRocket = 4,
    WeaponBomb = 5,
}

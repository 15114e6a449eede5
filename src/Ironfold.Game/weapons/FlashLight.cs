using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Volarix.Weapons;

/// <summary>Dims the light of a muzzle flash by <see cref="LightMult"/> a second.</summary>
public class FlashLight : Behaviour
{
    public float LightMult = 2f;
    [NonSerialized] private Light? flash;
    [NonSerialized] private bool looked;

    protected override void Update()
    {
        if (!looked)
        {
            flash = GetComponent<Light>();
            looked = true;
        }
        if (flash is not null) flash.Intensity -= LightMult * Time.DeltaTime;
    }
}

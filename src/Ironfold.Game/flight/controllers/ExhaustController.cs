/*
 * Switches a set of exhaust particle systems on or off by whether the engine value is exactly
 * zero.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Volarix.Controllers;

/// <summary>Engine exhaust: on while the engine runs, off when it is stopped.</summary>
public class ExhaustController : Behaviour
{
    public ParticleSystem[] Exhaust = [];

    public void VisualizeExhaustAir(float engineValue)
    {
        if (Exhaust is null || Exhaust.Length == 0) return;
        if (engineValue == 0f)
        {
            foreach (var e in Exhaust)
                if (e is not null && e.SceneObject.ActiveSelf) e.SceneObject.SetActive(false);
            return;
        }
        // The first system stands for the whole set: if it is already on, the rest are not
        // checked.
        if (Exhaust[0] is { } first && first.SceneObject.ActiveSelf) return;
        foreach (var e in Exhaust)
            e?.SceneObject.SetActive(true);
    }
}

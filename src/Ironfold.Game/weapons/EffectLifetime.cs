using Ironfold.Engine.Core;

namespace Volarix.Weapons;

/// <summary>Removes an effect (explosion, debris cloud) a while after it appears, however it was made.</summary>
public class EffectLifetime : Behaviour
{
    public float Seconds = 3f;

    protected override void Start() => Despawn(SceneObject, Seconds);
}

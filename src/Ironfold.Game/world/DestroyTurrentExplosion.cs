using Ironfold.Engine.Core;

/// <summary>An explosion effect that goes 2.5 s after it appears: back to its pool when spawned from one, destroyed otherwise.</summary>
public class DestroyTurrentExplosion : Behaviour
{
    public const float LifeSeconds = 2.5f;

    // Start, not Awake: a pooled copy starts again on each reuse, and must go each time.
    protected override void Start() => Despawn(SceneObject, LifeSeconds);
}

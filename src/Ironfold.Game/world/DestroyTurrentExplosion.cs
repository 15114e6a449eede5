using Ironfold.Engine.Core;

/// <summary>An explosion effect that removes itself 2.5 s after it first appears.</summary>
public class DestroyTurrentExplosion : Behaviour
{
    public const float LifeSeconds = 2.5f;

    protected override void Awake() => Destroy(SceneObject, LifeSeconds);
}

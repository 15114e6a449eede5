using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>Keeps a unit from ever colliding with its own gun.</summary>
public class IgnoringCollisionsForEnemy : Behaviour
{
    public SceneObject? enemy;
    public SceneObject? gun;

    protected override void Awake()
    {
        var a = enemy?.GetComponent<Collider>();
        var b = gun?.GetComponent<Collider>();
        if (a is null || b is null) return;
        this.Physics().IgnoreCollision(a, b);
    }
}

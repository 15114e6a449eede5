using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>A waypoint: reached by the player, it shows the next stretch of the route and disappears.</summary>
public class FinalDestination : Behaviour
{
    public SceneObject? NextPath;

    protected override void Start() => NextPath?.SetActive(false);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        NextPath?.SetActive(true);
        SceneObject.SetActive(false);
    }
}

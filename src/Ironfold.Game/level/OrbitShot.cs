using System.Numerics;
using Ironfold.Engine.Core;

/// <summary>The finishing camera's move: a slow circle round the finish point, looking at it.</summary>
public class OrbitShot : Behaviour
{
    public Vector3 centre;
    public float degreesPerSecond = 20f;
    public float lookHeight = 1.5f;

    protected override void LateUpdate()
    {
        Transform.RotateAround(centre, Vector3.UnitY, degreesPerSecond * Time.DeltaTime);
        Transform.LookAt(centre + new Vector3(0f, lookHeight, 0f));
    }
}

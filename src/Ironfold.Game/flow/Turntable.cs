using Ironfold.Engine.Core;

/// <summary>Turns its object slowly about the vertical axis: the robot selection's turntable.</summary>
public class Turntable : Behaviour
{
    public float degreesPerSecond = 25f;

    protected override void Update() => Transform.Rotate(0f, degreesPerSecond * Time.DeltaTime, 0f);
}

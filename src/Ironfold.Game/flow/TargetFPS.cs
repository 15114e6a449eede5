using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

/// <summary>Raises the application's target frame rate to 600 when its object first becomes active.</summary>
public class TargetFPS : Behaviour
{
    protected override void Awake() => Application.Of(World!).TargetFrameRate = 600;
}

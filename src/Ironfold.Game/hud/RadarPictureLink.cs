using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;
using Ironfold.Engine.UI;

/// <summary>
/// Shows the radar camera's picture exactly under the radar display: the display scales with the
/// interface, so its place on the screen is taken from its rectangle after every layout.
/// </summary>
public class RadarPictureLink : Behaviour
{
    public Camera? radarCamera;

    protected override void LateUpdate()
    {
        if (radarCamera is null) return;
        var screen = Screen.Of(World!);
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var r = RectTransform.Of(SceneObject).WorldRect;
        radarCamera.TargetDisplayRect = new Rect(r.X / screen.Width, r.Y / screen.Height, r.Width / screen.Width, r.Height / screen.Height);
    }
}

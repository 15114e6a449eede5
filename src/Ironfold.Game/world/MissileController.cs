using Ironfold.Engine.Core;

/// <summary>
/// A button's switch between the robot and the helicopter: each form's interface and camera go
/// with it. Nothing is moved or played; both forms keep their own places.
/// </summary>
public class MissileController : Behaviour
{
    public SceneObject? Helicopter;
    public SceneObject? player;
    public SceneObject? helicopterUi;
    public SceneObject? playerUi;
    public SceneObject? helicopterCamera;
    public SceneObject? playerCamera;

    // The button calls it by this name; it hides the component's transform, which this class never needs.
    public new void Transform()
    {
        if (player is not null && player.ActiveSelf)
        {
            player.SetActive(false);
            playerUi?.SetActive(false);
            playerCamera?.SetActive(false);
            helicopterUi?.SetActive(true);
            Helicopter?.SetActive(true);
            helicopterCamera?.SetActive(true);
            return;
        }
        Helicopter?.SetActive(false);
        helicopterUi?.SetActive(false);
        helicopterCamera?.SetActive(false);
        playerUi?.SetActive(true);
        playerCamera?.SetActive(true);
        player?.SetActive(true);
    }
}

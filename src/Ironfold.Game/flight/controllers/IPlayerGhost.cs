namespace Volarix.Controllers;

/// <summary>What is bound to the registered player: the HUDs, the radar, the follow camera, the attitude display.</summary>
public interface IPlayerGhost
{
    void SetPlayer(PlayerController player);
    void DeletePlayer(PlayerController player);
}

using Ironfold.Engine.Physics;

/// <summary>Shared test of the finish triggers: the player walks in as "Player" or drives in as "PlayerT".</summary>
internal static class PlayerTags
{
    public static bool IsPlayer(Collider other) => other.SceneObject.CompareTag("Player") || other.SceneObject.CompareTag("PlayerT");
}

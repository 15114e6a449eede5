using Ironfold.Engine.Core;
using Ironfold.Engine.Physics;

/// <summary>An obstacle that fails the level whenever the player's robot runs into it.</summary>
public class LEvelFail : Behaviour
{
    public GamePlayHud? GP;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.CompareTag("Player")) GP?.ShowFailedDialog(FailReasons.Barrier);
    }
}

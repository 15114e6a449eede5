using Ironfold.Engine.Core;

/// <summary>Shows a 3D stage (its camera and models) while this screen is shown, and hides it again after.</summary>
public class StageView : Behaviour
{
    public SceneObject? stage;
    public SceneObject? hiddenWhileShown;

    protected override void OnEnable()
    {
        stage?.SetActive(true);
        hiddenWhileShown?.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (!World.Exists(stage) || stage!.IsDestroyPending) return;
        stage.SetActive(false);
        hiddenWhileShown?.SetActive(true);
    }
}

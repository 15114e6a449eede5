using Ironfold.Engine.Core;

/// <summary>Hides the listed screens whenever this one is shown, so two menu screens never overlap.</summary>
public class ExclusiveScreen : Behaviour
{
    public SceneObject[] others = [];

    protected override void OnEnable()
    {
        foreach (var other in others)
            if (other is not null && other != SceneObject) other.SetActive(false);
    }
}

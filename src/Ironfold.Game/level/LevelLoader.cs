using System.Numerics;
using Ironfold.Engine.Core;

/// <summary>Creates the level's own content from the template of the level being played.</summary>
public class LevelLoader : Behaviour
{
    public Transform?[] levelsArray = [];

    protected override void Awake()
    {
        int level = World!.Store.GetInt(Constant.SelectedLevelKey, 1);
        if (level < 1 || level > levelsArray.Length || levelsArray[level - 1] is not { } template)
        {
            Log.Info($"No content for level {level}");
            return;
        }
        Instantiate(template.SceneObject, Vector3.Zero, Quaternion.Identity);
    }
}

namespace Ironfold.Engine.Core;

/// <summary>A loaded scene: its name and the world it was built in.</summary>
public sealed class Scene(string name, World world)
{
    public string Name { get; } = name;
    public World World { get; } = world;

    /// <summary>Creates a live object of this scene.</summary>
    public SceneObject Create(string name, SceneObject? parent = null) => World.CreateObject(name, parent);

    public override string ToString() => Name;
}

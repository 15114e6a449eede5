using Ironfold.Engine.Core;

namespace Ironfold.Engine.Audio;

/// <summary>The ears of the scene, usually on the main camera: 3D sounds fade with distance from it and pan by its right side. The most recently enabled one is used.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioSystem.Of(World!).AddListener(this);

    protected internal override void OnDisable() => World?.GetSystem<AudioSystem>()?.RemoveListener(this);
}

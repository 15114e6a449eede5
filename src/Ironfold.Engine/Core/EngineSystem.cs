namespace Ironfold.Engine.Core;

/// <summary>
/// A subsystem plugged into a world's frame (physics, animation, audio, rendering state). Each hook
/// runs at its fixed point of the frame; see <see cref="World.Frame"/>.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The world the system was added to.</summary>
    public World World { get; internal set; } = null!;

    /// <summary>Once, when added to a world.</summary>
    protected internal virtual void OnAdded() { }

    /// <summary>First thing of a frame, before time advances: input polling.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>In each physics step, after every FixedUpdate: step the simulation, write poses, deliver contacts.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After Update, routines and scheduled calls, before LateUpdate: advance animation.</summary>
    protected internal virtual void Animate(float dt) { }

    /// <summary>After LateUpdate and the frame's destructions and scene load: anything that prepares drawing.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>When an object is removed at the end of a frame (after its components' OnDestroy).</summary>
    protected internal virtual void OnObjectRemoved(SceneObject obj) { }

    /// <summary>When a spawned copy goes back to its pool, after its deactivation: forget what it carried (pending forces, contacts).</summary>
    protected internal virtual void OnObjectDespawned(SceneObject obj) { }

    /// <summary>After a new scene was built and activated.</summary>
    protected internal virtual void OnSceneLoaded(Scene scene) { }
}

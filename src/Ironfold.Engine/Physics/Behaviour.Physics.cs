using Ironfold.Engine.Physics;

namespace Ironfold.Engine.Core;

public abstract partial class Behaviour
{
    /// <summary>Another collider began to overlap a trigger volume (this object's or the other's).</summary>
    /// <remarks>Called in the physics phase, after the step's simulation, on the main thread.
    /// Deactivating or destroying either party ends the overlap without an exit call.</remarks>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Once per physics step after the entering one, for each collider still inside.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>An overlap with a trigger volume ended by motion.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid contact between two colliders began; once per touch.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
}

using System.Collections;
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Physics;

/// <summary>The cut scene's helicopter: hovers in place and rises or sinks with the "Vertical" axis.</summary>
public class csHellicopter : Behaviour
{
    public float speed = 10f;

    /// <summary>The physics body of this object, taken when it is first active.</summary>
    [NonSerialized] public Rigidbody? rb;

    /// <summary>The current direction of motion.</summary>
    public Vector3 movement;

    [NonSerialized] private InputSystem? input;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        input = InputSystem.Of(World!);
    }

    protected override void Update() => movement = new Vector3(0f, input?.GetAxis("Vertical") ?? 0f, 0f);

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        rb.MovePosition(rb.Position + movement * speed * Time.DeltaTime);
    }

    /// <summary>After one frame, moves the body once by the on-screen controls' "Vertical" axis times <paramref name="speed"/> and the frame time.</summary>
    public IEnumerator MoveVertical(float speed)
    {
        yield return null;
        if (rb is null || input is null) yield break;
        float v = input.Virtual.GetAxis("Vertical");
        // Placed at once rather than queued, so the next physics step's own move starts from here.
        rb.Position += new Vector3(0f, v * speed * Time.DeltaTime, 0f);
    }
}

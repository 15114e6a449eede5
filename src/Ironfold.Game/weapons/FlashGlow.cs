using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Volarix.Weapons;

/// <summary>
/// The glowing ball of a flash or fireball: swells to its full size quickly, then shrinks away, so a
/// shared glowing material fades without a material per copy.
/// </summary>
public class FlashGlow : Behaviour
{
    public float Grow = 0.05f;
    public float Fade = 0.2f;
    public float Size = 1f;
    [NonSerialized] private float age;
    [NonSerialized] private MeshRenderer? shape;

    protected override void Awake() => shape = GetComponent<MeshRenderer>();

    protected override void OnEnable()
    {
        age = 0f;
        Transform.LocalScale = new Vector3(Size * 0.3f);
        if (shape is not null) shape.Enabled = true;
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        float s = age < Grow
            ? GameMath.Lerp(0.3f, 1f, age / MathF.Max(Grow, 1e-4f))
            : 1f - GameMath.Clamp01((age - Grow) / MathF.Max(Fade, 1e-4f));
        Transform.LocalScale = new Vector3(MathF.Max(s, 0f) * Size);
        // Shrunk away, the ball would still cost a draw of every triangle for the rest of its effect's life.
        if (s <= 0f && shape is { Enabled: true }) shape.Enabled = false;
    }
}

using System.Numerics;
using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// A directional light, like the sun: it shines along its object's forward axis with a colour and
/// an intensity. The brightest running light lights the scene; ambient light comes from
/// <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Behaviour
{
    [SceneField] private float intensity = 1f;

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Multiplies the colour; 0 switches the light off. Negative values count as 0.</summary>
    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderSystem.Of(World!).Add(this);

    protected internal override void OnDisable() => World?.GetSystem<RenderSystem>()?.Remove(this);
}

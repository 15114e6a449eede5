/*
 * Places a dust particle system at a given ground point and sets its opacity from the height and
 * the engine value. Awake takes the colour from the particle system, ProgressEngineValue stores
 * the engine value, and VisualizeDustGround uses both, so the engine value should be passed on
 * first; until then it is 0.
 */
using System.Numerics;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

namespace Volarix.Controllers;

/// <summary>Rotor wash on the ground under the machine: strongest close under it at full engine, fading with height.</summary>
public class DustAirController : Behaviour
{
    public ParticleSystem? DustParticleSystem;
    public float MaxDustDistance = 10f;
    public float _intensity = 1f;
    public float _sensitive = 0.2f;
    private Color color;
    private float engine;

    public float Intensity
    {
        get => _intensity;
        set
        {
            _intensity = GameMath.Clamp01(value);
            color = new Color(color.R, color.G, color.B, _intensity);
        }
    }

    public float Sensitive
    {
        get => _sensitive;
        set => _sensitive = GameMath.Clamp01(value);
    }

    /// <summary>The dust colour the alpha is taken from (alpha = intensity).</summary>
    public Color BaseColor => color;

    protected override void Awake()
    {
        if (DustParticleSystem is null) return;
        var c = DustParticleSystem.StartColor;
        color = new Color(c.R, c.G, c.B, _intensity);
    }

    public void ProgressEngineValue(float engineValue) => engine = engineValue;

    public void VisualizeDustGround(float distance, Vector3 point)
    {
        if (DustParticleSystem is null) return;
        var dust = DustParticleSystem.SceneObject;
        bool show = MaxDustDistance > distance;
        if (dust.ActiveSelf != show) dust.SetActive(show);
        // Still false after SetActive(true) if a parent is inactive.
        if (!dust.ActiveInHierarchy) return;
        dust.Transform.Position = point;
        float t = GameMath.Clamp01(distance / MaxDustDistance);
        // With intensity 1, engine 0.8, _sensitive 0.2 and distance 5 of 10, alpha is halfway
        // between 0.8 and 0.2, so 0.5.
        float alpha = GameMath.Lerp(color.A * engine, color.A * _sensitive, t);
        DustParticleSystem.StartColor = new Color(color.R, color.G, color.B, alpha);
    }
}

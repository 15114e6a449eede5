namespace Ironfold.Engine.Rendering;

/// <summary>How fog thickens with distance from the camera.</summary>
public enum FogMode
{
    /// <summary>None at <see cref="RenderSettings.FogStart"/>, full at <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,
    /// <summary>1 − e^(−density·d).</summary>
    Exponential,
    /// <summary>1 − e^(−(density·d)²).</summary>
    ExponentialSquared,
}

/// <summary>
/// The scene-wide look: ambient light, fog and sky colours. Each scene starts from the defaults;
/// its builder changes them.
/// </summary>
public sealed class RenderSettings
{
    public RenderSettings() => Reset();

    /// <summary>Light that reaches every surface from all around; surfaces facing up get a little more.</summary>
    public Color AmbientColor { get; set; }

    public float AmbientIntensity { get; set; }

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; }
    public Color FogColor { get; set; }
    public float FogStart { get; set; }
    public float FogEnd { get; set; }
    public float FogDensity { get; set; }

    /// <summary>Colour of the sky straight up, for cameras that clear to the sky.</summary>
    public Color SkyColor { get; set; }

    /// <summary>Colour of the sky at the horizon.</summary>
    public Color HorizonColor { get; set; }

    /// <summary>Colour below the horizon, where no geometry covers it.</summary>
    public Color GroundColor { get; set; }

    public void Reset()
    {
        AmbientColor = new Color(0.42f, 0.45f, 0.52f);
        AmbientIntensity = 1f;
        Fog = false;
        FogMode = FogMode.Linear;
        FogColor = new Color(0.62f, 0.70f, 0.80f);
        FogStart = 60f;
        FogEnd = 450f;
        FogDensity = 0.01f;
        SkyColor = new Color(0.24f, 0.45f, 0.78f);
        HorizonColor = new Color(0.70f, 0.78f, 0.88f);
        GroundColor = new Color(0.36f, 0.36f, 0.38f);
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> from the camera, 0 (none) to 1.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        float f = FogMode switch
        {
            FogMode.Linear => FogEnd > FogStart ? (distance - FogStart) / (FogEnd - FogStart) : distance >= FogEnd ? 1f : 0f,
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}

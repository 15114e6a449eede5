using System.Numerics;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Rendering;

/// <summary>The flying machines' effects: engine sound, rotor dust and exhaust, shared per world.</summary>
public sealed class FlightArt
{
    private const int Rate = Synth.DefaultRate;

    private FlightArt()
    {
        // One second that loops seamlessly: every periodic part has a whole number of cycles in it. The
        // blade slap (a noise burst 18 times a second) and the turbine whine both rise in tempo and pitch
        // with the playback pitch, which the controller sets from the engine value.
        var slap = Synth.Noise(1f, 1f, Rate, 21);
        for (int i = 0; i < slap.Length; i++)
        {
            float phase = i * 18f / Rate % 1f;
            slap[i] *= MathF.Exp(-phase * 9f);
        }
        var hum = Synth.Tone(54f, 1f, Waveform.Saw, 0.55f);
        var whine = Synth.Tone(432f, 1f, Waveform.Triangle, 0.08f);
        EngineLoop = Synth.ToClip("HelicopterEngine", Synth.Normalize(Synth.Mix(Synth.LowPass(slap, 900f), Synth.LowPass(hum, 500f), whine), 0.75f));
    }

    public AudioClip EngineLoop { get; }

    public static FlightArt Of(World world)
    {
        var art = world.GetService<FlightArt>();
        if (art is null)
        {
            art = new FlightArt();
            world.SetService(art);
        }
        return art;
    }

    /// <summary>Rotor wash: a ring of dust thrown outwards along the ground.</summary>
    public static ParticleSystem Dust(SceneObject parent)
    {
        var obj = new SceneObject("RotorDust", parent);
        obj.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.84f, 0.78f, 0.66f, 1f);
        ps.EmissionRate = 90f;
        ps.StartLifetime = 1.4f;
        ps.StartSpeed = 8f;
        ps.StartSize = 1.6f;
        ps.EndSizeFactor = 3.2f;
        ps.ConeAngle = 85f;
        ps.ShapeRadius = 2.5f;
        ps.GravityModifier = -0.05f;
        ps.MaxParticles = 160;
        ps.WorldSpace = true;
        return ps;
    }

    /// <summary>A thin grey exhaust plume, pointing back from the engine housing.</summary>
    public static ParticleSystem Exhaust(SceneObject parent, string name, Vector3 position)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(-15f, 180f, 0f);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.55f, 0.55f, 0.58f, 0.3f);
        ps.EmissionRate = 18f;
        ps.StartLifetime = 0.6f;
        ps.StartSpeed = 3f;
        ps.StartSize = 0.2f;
        ps.EndSizeFactor = 3f;
        ps.ConeAngle = 10f;
        ps.MaxParticles = 40;
        ps.WorldSpace = true;
        return ps;
    }
}

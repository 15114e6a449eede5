using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;

namespace Volarix.Controllers;

/// <summary>The engine's sound: its pitch follows the engine value.</summary>
public class HelicopterSoundController : Behaviour
{
    public AudioSource? HelicopterSound;
    public float MaxPitch = 1.2f;

    // The source starts by itself only once; the engine is heard again each time the machine is brought out.
    protected override void OnEnable()
    {
        if (HelicopterSound is { Clip: not null, Loop: true, IsPlaying: false } source) source.Play();
    }

    public void ProgressAudio(float engineValue)
    {
        if (HelicopterSound is null) return;
        HelicopterSound.Pitch = GameMath.Clamp(engineValue, 0f, MaxPitch);
    }
}

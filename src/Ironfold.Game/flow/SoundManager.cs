using System.Collections;
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;

/// <summary>
/// Plays the game's short effects by number through one audio source (a new effect replaces the one
/// playing), and stores the sound and music switches. Found through the object tagged "Sound".
/// </summary>
public class SoundManager : Behaviour
{
    public AudioClip? levelSuccessSound;
    public AudioClip? levelFailSound;
    public AudioClip? RobotConvert;
    public AudioClip? buttonClickSound;
    public AudioSource? SoundAudioSource;

    /// <summary>Plays effect 0 (click), 1 (level success, looping), 2 (level fail), 4 (transformation); 3 stops the source.</summary>
    public void PlaySound(int pSoundID)
    {
        if (Constant.GetSoundStatus()) return;
        switch (pSoundID)
        {
            case 0: Play(buttonClickSound, false, 0.5f); break;
            case 1: Play(levelSuccessSound, true, 0.9f); break;
            case 2: Play(levelFailSound, false, 0.9f); break;
            case 3: SoundAudioSource?.SceneObject.GetComponent<AudioSource>()?.Stop(); break;
            case 4: Play(RobotConvert, false, 0.5f); break;
        }
    }

    public void StopSound() => SetSwitch(Constant.SoundStatusKey, 1);

    public void StartSound() => SetSwitch(Constant.SoundStatusKey, 0);

    public void StopMusic() => SetSwitch(Constant.MusicStatusKey, 1);

    /// <summary>Switches the level music on again; the menu's music toggle offers it.</summary>
    public void StartMusic() => SetSwitch(Constant.MusicStatusKey, 0);

    /// <summary>Waits <paramref name="pDelay"/> (a frame for 0), then plays the clip on the source's object; <paramref name="pPitch"/> is used as the volume.</summary>
    public IEnumerator PlaySoundWithDelay(AudioSource? Sound, AudioClip? pSound, float pDelay, bool pLooped, float pPitch)
    {
        yield return Wait(pDelay);
        var source = Sound is null || Sound.IsDestroyed ? null : Sound.SceneObject.GetComponent<AudioSource>();
        if (source is null) yield break;
        source.Clip = pSound;
        source.Loop = pLooped;
        source.Volume = pPitch;
        source.Play();
    }

    private void Play(AudioClip? clip, bool looped, float volume)
    {
        if (SoundAudioSource is null) return;
        StartCoroutine(PlaySoundWithDelay(SoundAudioSource, clip, 0f, looped, volume));
    }

    private void SetSwitch(string key, int value)
    {
        var store = World!.Store;
        store.SetInt(key, value);
        store.Flush();
    }
}

/*
 * Start brings the toggle and the audio source in line with the music switch; after that each
 * toggle change runs SetMusic, which informs the SoundManager, if there is one, and then the
 * source.
 */
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

/// <summary>Plays its music (the menu's, or a level's) while the music switch is on; the settings' toggle switches it.</summary>
public class MenuMusic : Behaviour
{
    public AudioSource? source;
    public Toggle? toggle;
    [NonSerialized] private bool listening;

    protected override void Start()
    {
        if (source is not null) source.IsMusic = true;
        // GetMusicStatus is true when music is off, hence the negation.
        bool on = !Constant.GetMusicStatus();
        toggle?.SetIsOnWithoutNotify(on);
        if (toggle is not null && !listening)
        {
            toggle.OnValueChanged.AddListener(SetMusic);
            listening = true;
        }
        Apply(on);
    }

    public void SetMusic(bool on)
    {
        var sound = World!.FindWithTag("Sound")?.GetComponent<SoundManager>();
        if (on) sound?.StartMusic();
        else sound?.StopMusic();
        Apply(on);
    }

    private void Apply(bool on)
    {
        if (source is null) return;
        // A source already playing is left alone, so a repeated "on" does not restart the track.
        if (on && !source.IsPlaying) source.Play();
        else if (!on) source.Stop();
    }
}

/*
 * Tests sound effects and menu music through the recorded audio events and the state of the audio
 * sources. PlaySound with a playable number takes effect in the next host frame, and a later
 * request in the same frame replaces an earlier one; number 3 instead stops the source at once.
 * The stored switches are inverted: 1 means off and 0 means on.
 */
using Ironfold.Engine.Audio;

namespace Ironfold.Game.Tests.Flow;

public class SoundManagerTests
{
    /// <summary>
    /// Filters the recorded events down to starts. Tests compare with a count taken beforehand, so
    /// plays from before the request do not matter.
    /// </summary>
    private static List<AudioEvent> Plays(MenuFixture f) => [.. f.Audio.Events.Where(e => e.Kind == AudioEventKind.Play)];

    [Fact]
    public void AnEffectStartsOneFrameLaterWithItsVolumeAndLooping()
    {
        using var f = new MenuFixture();
        int before = Plays(f).Count;
        f.Sound.PlaySound(1);
        Assert.Equal(before, Plays(f).Count);
        f.Host.RunFrame();
        var play = Plays(f)[^1];
        Assert.Equal("LevelSuccess", play.Clip);
        Assert.Equal(0.9f, play.Settings.Volume, 3);
        Assert.True(play.Settings.Loop);
        Assert.True(f.Sound.SoundAudioSource!.IsPlaying);
    }

    [Fact]
    public void OnlyTheLastEffectRequestedInAFrameIsHeard()
    {
        using var f = new MenuFixture();
        f.Sound.PlaySound(1);
        f.Sound.PlaySound(2);
        // After requests 1, 2 and 0 just the last is left when the frame runs: Click at volume
        // 0.5, not looping.
        f.Sound.PlaySound(0);
        f.Host.RunFrame();
        Assert.Equal("Click", f.Sound.SoundAudioSource!.Clip!.Name);
        Assert.Equal(0.5f, f.Sound.SoundAudioSource.Volume, 3);
        Assert.False(f.Sound.SoundAudioSource.Loop);
    }

    [Fact]
    public void AClickCutsTheLoopingSuccessSoundOff()
    {
        using var f = new MenuFixture();
        f.Sound.PlaySound(1);
        f.Host.RunFrame();
        // The success sound loops and would not end by itself. The click has to replace the clip
        // and also clear Loop, or it would repeat.
        f.Sound.PlaySound(0);
        f.Host.RunFrame();
        Assert.Equal("Click", f.Sound.SoundAudioSource!.Clip!.Name);
        Assert.False(f.Sound.SoundAudioSource.Loop);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void UnknownNumbersDoNothing(int number)
    {
        using var f = new MenuFixture();
        int before = Plays(f).Count;
        f.Sound.PlaySound(number);
        // Two frames are one more than a valid request needs, so a late start would be noticed
        // too.
        f.Host.RunFrames(2);
        Assert.Equal(before, Plays(f).Count);
        Assert.Null(f.Sound.SoundAudioSource!.Clip);
    }

    [Fact]
    public void TheSoundSwitchSilencesRequestsAndEffectThreeButLeavesPlayingSoundAlone()
    {
        using var f = new MenuFixture();
        f.Sound.PlaySound(1);
        f.Host.RunFrame();
        f.Sound.StopSound();
        Assert.Equal(1, f.World.Store.GetInt("SoundStatus", 0));
        Assert.True(f.Sound.SoundAudioSource!.IsPlaying); // switching off stops nothing
        f.Sound.PlaySound(0);
        // With the switch off, neither the click nor the stop request may act, so the looping
        // success sound goes on.
        f.Sound.PlaySound(3);
        f.Host.RunFrames(2);
        Assert.Equal("LevelSuccess", f.Sound.SoundAudioSource.Clip!.Name);
        Assert.True(f.Sound.SoundAudioSource.IsPlaying);

        f.Sound.StartSound();
        Assert.Equal(0, f.World.Store.GetInt("SoundStatus", 1));
        // No frame runs before the check, which separates this immediate stop from the effects
        // that wait for a frame.
        f.Sound.PlaySound(3);
        Assert.False(f.Sound.SoundAudioSource.IsPlaying); // effect 3 stops at once
    }

    [Fact]
    public void MusicSwitchIsStoredAndTheMenuMusicFollowsIt()
    {
        using var f = new MenuFixture();
        var music = f.World.Find("Music")!.GetComponent<MenuMusic>()!;
        Assert.True(music.source!.IsPlaying);
        music.SetMusic(false);
        Assert.Equal(1, f.World.Store.GetInt("MusicStatus", 0));
        Assert.False(music.source.IsPlaying);
        // True means the music is switched off, matching the stored 1.
        Assert.True(Constant.GetMusicStatus());
        music.SetMusic(true);
        // The default is the opposite of the expected value, so a missing key cannot pass.
        Assert.Equal(0, f.World.Store.GetInt("MusicStatus", 1));
        Assert.True(music.source.IsPlaying);
    }
}

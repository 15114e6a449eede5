/*
 * Sets up the main menu for a test: a headless world with the real menu scene loaded and one frame
 * already run. The constructor's order carries the meaning, since seeded values and the link
 * opener must be in place before the scene is built and starts reading them. Tests then act
 * through Menu or PressBack and advance time through Host. Disposing the fixture disposes the
 * world.
 */
using Ironfold.Engine.Audio;
using Ironfold.Engine.Core;
using Ironfold.Engine.Input;
using Ironfold.Engine.Platform;
using Ironfold.Engine.UI;

namespace Ironfold.Game.Tests.Flow;

/// <summary>The real "MainMenu" scene in a headless world, with the scenes it moves on to stubbed.</summary>
internal sealed class MenuFixture : IDisposable
{
    public MenuFixture(KeyValueStore? store = null, Action<KeyValueStore>? seed = null)
    {
        World = new World(new WorldOptions { Store = store });
        World.Log.StartCapture();
        World.MakeCurrent();
        // Runs after a given store has been attached and before the scene loads, so a seed
        // overrides what that store already held.
        seed?.Invoke(World.Store);
        World.SetService<ILinkOpener>(Links);
        SceneCatalog.RegisterAll(World);
        // The menu's next scenes: only their names matter here.
        World.RegisterScene("cutScene01", static _ => { });
        World.RegisterScene("GamePlay", static _ => { });
        World.LoadSceneNow(MainMenuScene.Name);
        Host = new HeadlessHost(World);
        Host.RunFrame();
        Menu = World.FindObjectOfType<Menus_Script_Handler>()!;
    }

    public World World { get; }

    /// <summary>Releases the world's native memory when the test ends.</summary>
    public void Dispose() => World.Dispose();
    public HeadlessHost Host { get; }
    public Menus_Script_Handler Menu { get; }
    /// <summary>
    /// Property initializers run before the constructor body, so this object already exists when it
    /// is registered as the link service.
    /// </summary>
    public RecordingLinkOpener Links { get; } = new();

    public RobotSelection Robots => Menu.ch_Selection!.GetComponent<RobotSelection>()!;
    public SoundManager Sound => World.FindWithTag("Sound")!.GetComponent<SoundManager>()!;
    /// <summary>
    /// The cast fails with an exception if the world runs with any other audio device.
    /// </summary>
    public RecordingAudioDevice Audio => (RecordingAudioDevice)AudioSystem.Of(World).Device;
    public bool Quitting => Application.Of(World).IsQuitting;

    /// <summary>
    /// Takes a level number from 1, as the menu does; 0 or a number past the last button throws.
    /// </summary>
    public bool Interactable(int level) => Menu.level[level - 1].GetComponent<Button>()!.Interactable;
    public bool Locked(int level) => Menu.levelLocked[level - 1].ActiveSelf;

    /// <summary>
    /// A tap is only scripted input until frames run, so two frames follow before the caller looks
    /// at the result.
    /// </summary>
    public void PressBack()
    {
        InputSystem.Of(World).Script.TapKey(Key.Escape);
        Host.RunFrames(2);
    }
}

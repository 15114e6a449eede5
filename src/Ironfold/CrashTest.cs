using Ironfold.Engine.Core;

namespace Ironfold;

/// <summary>
/// --crash-test: a behaviour that throws an unrecoverable fault once the game has run a second, so
/// that tests see the crash handling end to end (store flushed, report written, non-zero exit).
/// </summary>
public sealed class CrashTest : Behaviour
{
    public const float After = 1f;

    [NonSerialized] private float ran;

    /// <summary>Adds the crash test to <paramref name="world"/> on an object that outlives scene loads.</summary>
    public static void Attach(World world)
    {
        var holder = world.CreateObject("CrashTest");
        world.DontDestroyOnLoad(holder);
        holder.AddComponent<CrashTest>();
    }

    protected internal override void Update()
    {
        // Real seconds, so a paused level crashes on time too.
        ran += Time.UnscaledDeltaTime;
        if (ran > After) throw new UnrecoverableException("Crash test (--crash-test): a behaviour failed after the first second");
    }
}

/*
 * Guards against a world keeping destroyed behaviours alive through the list of a phase that is
 * not iterated. Both tests create objects with a Label, keep only weak references to the first
 * batch, get rid of the objects by Destroy or by loading the scene again, and count what survives
 * a forced collection.
 */
using Ironfold.Engine.Core;
using Ironfold.Engine.UI;

namespace Ironfold.Engine.Tests.Core;

public class PhaseMemoryTests
{
    private sealed class Label : Behaviour
    {
        /// <summary>
        /// Overriding this ties the behaviour to the overlay phase; the body can stay empty.
        /// </summary>
        protected internal override void OnOverlay(Overlay overlay) { }
    }

    [Fact]
    public void BehavioursOfAPhaseThatNeverRunsAreLetGoOnceDestroyed()
    {
        // Headless, nothing draws: the overlay phase is never iterated.
        using var world = new World();
        var host = new HeadlessHost(world);
        var first = new List<WeakReference>();
        for (int round = 0; round < 20; round++)
        {
            var objs = new List<SceneObject>();
            for (int i = 0; i < 100; i++)
            {
                var o = world.CreateObject("Labelled");
                o.AddComponent<Label>();
                objs.Add(o);
                // Only the first round is tracked; the later nineteen give the world time to let
                // go of it.
                if (round == 0) first.Add(new WeakReference(o));
            }
            host.RunFrame();
            foreach (var o in objs) world.Destroy(o);
            host.RunFrame();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up objects that were waiting for a finalizer during the
        // first. The world is still in use here, so survivors would be held by it.
        GC.Collect();
        Assert.True(first.Count(w => w.IsAlive) < 10, $"{first.Count(w => w.IsAlive)} of the first round's objects are still held");
    }

    [Fact]
    public void ASceneLoadLetsGoOfTheOldScenesBehavioursInAPhaseThatNeverRuns()
    {
        using var world = new World();
        var first = new List<WeakReference>();
        world.RegisterScene("Hud", scene =>
        {
            for (int i = 0; i < 10; i++)
            {
                var o = scene.Create("Labelled");
                o.AddComponent<Label>();
                // The limit keeps the references to the first load's ten objects, as the builder
                // runs again on each of the four loads.
                if (first.Count < 10) first.Add(new WeakReference(o));
            }
        });
        var host = new HeadlessHost(world);
        for (int load = 0; load < 4; load++)
        {
            world.LoadSceneNow("Hud");
            host.RunFrame();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, first.Count(w => w.IsAlive));
    }
}

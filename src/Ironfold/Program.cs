using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold;

/// <summary>The executable: composes engine, game and backends and runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool headless = args.Contains("--headless");
        int frames = IntOption(args, "--frames") ?? (headless ? 600 : -1);
        string dataDir = DataFolder.Resolve();
        using var log = new EngineLog(console: true, filePath: Path.Combine(dataDir, "ironfold.log"));
        var store = KeyValueStore.Open(KeyValueStore.DefaultPath(), log);
        var world = new World(new WorldOptions { Log = log, Store = store, Seed = 1 });
        SceneCatalog.RegisterAll(world);
        world.LoadSceneNow(Option(args, "--scene") ?? SceneCatalog.FirstScene);

        var host = new HeadlessHost(world);
        for (int i = 0; frames < 0 || i < frames; i++) host.RunFrame();
        store.Flush();
        log.Info($"Quit after {world.Time.FrameCount} frames");
        return 0;
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int? IntOption(string[] args, string name) =>
        int.TryParse(Option(args, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
}

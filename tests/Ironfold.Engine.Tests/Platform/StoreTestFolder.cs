using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform;

/// <summary>A fresh temporary folder for one test's store file, deleted afterwards.</summary>
internal sealed class StoreTestFolder : IDisposable
{
    public StoreTestFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "ironfold-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        StorePath = Path.Combine(Root, "store.json");
        Log = new EngineLog(console: false, filePath: null);
        Log.StartCapture();
    }

    public string Root { get; }

    public string StorePath { get; }

    /// <summary>Captures every line, so tests can count warnings.</summary>
    public EngineLog Log { get; }

    public KeyValueStore Open() => KeyValueStore.Open(StorePath, Log);

    /// <summary>Files in the folder whose names mark a set-aside store.</summary>
    public string[] SetAsideFiles() => Directory.GetFiles(Root, "store.json.corrupt-*");

    public void Dispose()
    {
        Log.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Leftovers in the temp folder do no harm.
        }
    }
}

using System.Globalization;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.StoreProbe;

/// <summary>
/// Opens a store and writes to it until killed, so that tests can kill a real process at any moment.
/// <c>loop PATH KEYS</c>: sets <c>iteration</c> to one more than the stored value and KEYS ints and
/// floats derived from it, flushes, prints <c>flushed N</c>, forever.
/// <c>hold PATH</c>: sets <c>saved</c>=1 and flushes, then sets <c>saved</c>=2 and <c>unsaved</c>=3
/// without flushing, prints <c>ready</c> and waits.
/// Either mode exits when its standard input closes, so a crashed test leaves no process behind.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2) return Usage();
        var log = new EngineLog(console: true, filePath: null);
        var store = KeyValueStore.Open(args[1], log);
        var watchdog = new Thread(() =>
        {
            Console.In.ReadToEnd();
            Environment.Exit(0);
        }) { IsBackground = true };

        switch (args[0])
        {
            case "loop" when args.Length == 3 && int.TryParse(args[2], CultureInfo.InvariantCulture, out int keyCount):
                watchdog.Start();
                Loop(store, keyCount);
                return 0;
            case "hold":
                store.SetInt("saved", 1);
                if (!store.Flush()) return 2;
                store.SetInt("saved", 2);
                store.SetInt("unsaved", 3);
                Console.Out.WriteLine("ready");
                Console.Out.Flush();
                watchdog.Start();
                watchdog.Join();
                return 0;
            default:
                return Usage();
        }
    }

    private static void Loop(KeyValueStore store, int keyCount)
    {
        var intKeys = new string[keyCount];
        var floatKeys = new string[keyCount];
        for (int i = 0; i < keyCount; i++)
        {
            intKeys[i] = "int/" + i.ToString(CultureInfo.InvariantCulture);
            floatKeys[i] = "float/" + i.ToString(CultureInfo.InvariantCulture);
        }
        while (true)
        {
            int iteration = store.GetInt("iteration") + 1;
            store.SetInt("iteration", iteration);
            for (int i = 0; i < keyCount; i++)
            {
                store.SetInt(intKeys[i], iteration * 31 + i);
                store.SetFloat(floatKeys[i], iteration + i / 7f);
            }
            if (!store.Flush()) Environment.Exit(3);
            Console.Out.WriteLine("flushed " + iteration.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Ironfold.StoreProbe loop PATH KEYS | hold PATH");
        return 1;
    }
}

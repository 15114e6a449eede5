/*
 * Starts the demo feed on a loopback port and holds the process until it is told to stop. Main
 * turns the arguments into a port and hands it to Serve, which blocks on the server's async calls
 * in turn: start, run until cancelled, dispose. The exit code is 0 after help or a normal stop, 1
 * when listening fails and 2 for a bad argument.
 */
using System.Globalization;

namespace Ironfold.FeedServer;

/// <summary>
/// The demo promotion feed as its own program, so that the game's executable needs no web server:
/// <c>dotnet run --project src/Ironfold.FeedServer [-- --port N]</c> serves it on 127.0.0.1 until Ctrl+C.
/// </summary>
public static class Program
{
    private const string Usage = """
        Ironfold.FeedServer [options]
          --port N    listen on 127.0.0.1:N (default 8787; 0 takes any free port)
          --help      this text
        Serves the demo promotion feed (two link files and five pictures) until Ctrl+C.
        """;

    public static int Main(string[] args)
    {
        int port = DemoFeed.DefaultPort;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // NumberStyles.None takes digits alone, so -1 fails to parse, and 65536 fails the
                // bound; either way the default case rejects the option.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
                    port = p;
                    // Steps over the value just read; otherwise the next pass would reject the
                    // number as an unknown option.
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or malformed option '{args[i]}' (--port needs 0 to 65535)");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        return Serve(port);
    }

    private static int Serve(int port)
    {
        LoopbackHttpServer server;
        try
        {
            server = DemoFeed.StartAsync(port).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine($"The demo feed could not listen on 127.0.0.1:{port}: {e.Message} (try --port 0)");
            return 1;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Keeps the runtime from ending the process at once, so the wait below can return and
            // the server be disposed.
            e.Cancel = true;
            stop.Cancel();
        };
        // SIGTERM (kill, a CI script ending) stops it as cleanly as Ctrl+C.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Cancel();
        });
        // Prints the bound address, not the port argument, because 0 stands for whichever free
        // port was taken.
        Console.WriteLine($"Demo promotion feed on {server.BaseAddress} ({string.Join(", ", DemoFeed.Files().Keys)})");
        Console.WriteLine($"Point the game at it:  dotnet run --project src/Ironfold -- --promo-feed {server.BaseAddress}");
        Console.WriteLine("Ctrl+C stops it.");
        server.RunUntilAsync(stop.Token).GetAwaiter().GetResult();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}

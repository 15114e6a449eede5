/*
 * Tests that a saved store survives the sudden death of the process writing it. Each test starts a
 * separate probe process on a temporary folder, waits for the line that tells how far it has got,
 * kills it, then opens the same store file here and inspects it. The probe's output arrives on
 * other threads and is queued, so a test can wait for one line at a time. The long test repeats
 * this on one file, each probe continuing from what the previous kill left behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ironfold.Engine.Core;
using Ironfold.Engine.Platform;

namespace Ironfold.Engine.Tests.Platform;

/// <summary>Kills a real process that is saving the store, and checks what is left on disk.</summary>
public sealed class KeyValueStoreCrashTests : IDisposable
{
    /// <summary>
    /// Generous, since it also covers the start of the runtime and the first save; reaching it
    /// fails the test by exception.
    /// </summary>
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(15);
    private readonly StoreTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void KillLosesTheUnflushedWriteButNeverTheFlushedOne()
    {
        using (var probe = StoreProbe.Start(folder, "hold", folder.StorePath))
        {
            // The probe must have finished its flushed and unflushed writes before it dies, so the
            // kill waits for this line.
            Assert.Equal("ready", probe.NextLine(LineTimeout));
            probe.Kill();
        }

        var store = folder.Open();
        Assert.Equal(1, store.GetInt("saved"));
        // Shows that the kill came without a closing save. If this key were present, the process
        // had flushed on its way out and the test would not be simulating a crash.
        Assert.False(store.HasKey("unsaved"));
        Assert.Empty(folder.Log.Captured(LogLevel.Warning));
    }

    [Fact]
    public void KillingMidWriteAlwaysLeavesACompleteOldOrNewFile()
    {
        const int Kills = 30;
        // Many keys make the file large and the write slow, which gives the kill a wider window to
        // land in.
        const int KeyCount = 4000;
        // The fixed seed repeats the same delay fractions on each run, though where a kill lands
        // still depends on the machine's timing.
        var random = new Random(20240611);
        int newestSeen = 0;
        int killsWithTempFileLeft = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using (var probe = StoreProbe.Start(folder, "loop", folder.StorePath, KeyCount.ToString(CultureInfo.InvariantCulture)))
            {
                int first = ParseFlushed(probe.NextLine(LineTimeout));
                Assert.Equal(newestSeen + 1, first); // it carried on from what the last one left
                long start = Stopwatch.GetTimestamp();
                // The time between two flushed lines measures one full loop on this machine, and
                // the delay is drawn as a fraction of it. With a loop of 40 ms and a draw of 0.25,
                // the kill comes about 10 ms into the next one.
                newestSeen = ParseFlushed(probe.NextLine(LineTimeout));
                TimeSpan oneLoop = Stopwatch.GetElapsedTime(start);

                // Somewhere inside the next loop: setting keys, writing the temp file, syncing or renaming.
                TimeSpan delay = oneLoop * random.NextDouble();
                // Spinning is used because a sleep can overshoot by more than a whole loop, which
                // would blur the chosen moment.
                long waitStart = Stopwatch.GetTimestamp();
                while (Stopwatch.GetElapsedTime(waitStart) < delay) Thread.SpinWait(50);
                probe.Kill();
            }
            // A temp file left behind means the kill fell between its creation and the rename over
            // the store file.
            if (File.Exists(folder.StorePath + ".tmp")) killsWithTempFileLeft++;

            var store = folder.Open();
            Assert.Empty(folder.Log.Captured(LogLevel.Warning));
            Assert.Empty(folder.SetAsideFiles());
            int iteration = store.GetInt("iteration");
            // The file may be newer than the last line read, because a save can complete before
            // its line is printed or taken from the queue. Older would mean a flushed save was
            // lost.
            Assert.True(iteration >= newestSeen, $"the file holds iteration {iteration}, older than flushed {newestSeen}");
            AssertCompleteIteration(store, iteration, KeyCount);
            // Takes the iteration found on disk, not the last one printed, since the next probe
            // continues from the file. If 7 was printed but 8 was saved, the next first line must
            // be 9.
            newestSeen = iteration;
        }

        // Guards the test itself: if no kill ever landed while a write was under way, it proved nothing.
        Assert.True(killsWithTempFileLeft > 0, "no kill landed during a write");
    }

    private static int ParseFlushed(string line)
    {
        Assert.StartsWith("flushed ", line, StringComparison.Ordinal);
        return int.Parse(line.AsSpan("flushed ".Length), CultureInfo.InvariantCulture);
    }

    /// <summary>Every value must come from the same loop of the probe, with no key missing or extra.</summary>
    private static void AssertCompleteIteration(KeyValueStore store, int iteration, int keyCount)
    {
        // One int and one float for each index, plus the "iteration" key itself: 8001 entries for
        // 4000 keys.
        Assert.Equal(2 * keyCount + 1, store.Count);
        for (int i = 0; i < keyCount; i++)
        {
            string intKey = "int/" + i.ToString(CultureInfo.InvariantCulture);
            string floatKey = "float/" + i.ToString(CultureInfo.InvariantCulture);
            // Each value depends on both iteration and index, so a value from another loop or
            // under the wrong key shows up. For iteration 2 and index 3 the int is 65 and the
            // float is 2 + 3/7. The defaults match no expected value, so a missing key fails too.
            if (store.GetInt(intKey, int.MinValue) != iteration * 31 + i)
                Assert.Fail($"{intKey} = {store.GetInt(intKey, int.MinValue)} in a file of iteration {iteration}");
            if (store.GetFloat(floatKey, float.NaN) != iteration + i / 7f)
                Assert.Fail($"{floatKey} = {store.GetFloat(floatKey, float.NaN)} in a file of iteration {iteration}");
        }
    }

    /// <summary>The Ironfold.StoreProbe child process, with its output lines queued as they arrive.</summary>
    private sealed class StoreProbe : IDisposable
    {
        private readonly Process process;
        private readonly BlockingCollection<string> lines = [];
        private readonly StringBuilder errors = new();

        private StoreProbe(Process process) => this.process = process;

        public static StoreProbe Start(StoreTestFolder folder, params string[] args)
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardInput = true, // the probe exits when this closes, should a test die first
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(ProbeAssembly());
            foreach (string arg in args) info.ArgumentList.Add(arg);
            // Points the child's data folder at the test's own, so it does not use the data folder
            // of the user running the tests.
            info.Environment[DataFolder.EnvironmentVariable] = folder.Root;

            var probe = new StoreProbe(new Process { StartInfo = info });
            probe.process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output. Completing the queue lets a waiting
                // NextLine give up at once instead of sitting out its timeout when the probe dies
                // early.
                if (e.Data is null) probe.lines.CompleteAdding();
                else probe.lines.Add(e.Data);
            };
            probe.process.ErrorDataReceived += (_, e) =>
            {
                // The handler runs on another thread while NextLine may be reading the text, and
                // StringBuilder does not allow that without a lock.
                lock (probe.errors) probe.errors.AppendLine(e.Data);
            };
            probe.process.Start();
            // Reading can begin just after the start, and both streams must be drained, or a full
            // pipe would block the child.
            probe.process.BeginOutputReadLine();
            probe.process.BeginErrorReadLine();
            return probe;
        }

        public string NextLine(TimeSpan timeout)
        {
            if (lines.TryTake(out string? line, timeout)) return line;
            string errorText;
            lock (errors) errorText = errors.ToString();
            throw new TimeoutException($"the store probe printed nothing within {timeout.TotalSeconds} s; its errors: {errorText}");
        }

        public void Kill()
        {
            process.Kill();
            // Waits until the process is gone, so its file handles are released before the test
            // opens the store, and until its redirected output has been read to the end.
            process.WaitForExit();
        }

        public void Dispose()
        {
            // Covers a test that failed before its own Kill; after a normal run the process has
            // already exited. The queue is disposed last because the output handlers add to it.
            if (!process.HasExited) Kill();
            process.Dispose();
            lines.Dispose();
        }

        private static string DotnetHost()
        {
            // Prefers the host named by the environment, then the running process if that is
            // dotnet itself, and at last whatever dotnet the search path finds.
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            string? self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }

        /// <summary>The probe is built next to this test project, under the same configuration and framework.</summary>
        private static string ProbeAssembly()
        {
            // The trailing separator has to go, or GetFileName would return an empty string
            // instead of the framework folder.
            string output = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            string framework = Path.GetFileName(output);
            string configuration = Path.GetFileName(Path.GetDirectoryName(output)!);
            // Four steps up lead from the framework folder through configuration, bin and project
            // to the folder that holds both projects.
            string tests = Path.GetFullPath(Path.Combine(output, "..", "..", "..", ".."));
            string probe = Path.Combine(tests, "Ironfold.StoreProbe", "bin", configuration, framework, "Ironfold.StoreProbe.dll");
            if (!File.Exists(probe)) throw new FileNotFoundException("Ironfold.StoreProbe is not built; the test project's reference should build it", probe);
            return probe;
        }
    }
}

using System.Diagnostics.Tracing;
using System.Text;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;

namespace Ironfold.Bench;

/// <summary>
/// Marks each measured frame of the window bench in the runtime's event stream, so that a trace of
/// every allocation taken with the process (see <see cref="AllocationReport"/>) can be cut to the
/// measured frames and each allocation named by the frame it fell in.
/// </summary>
[EventSource(Name = "Ironfold-Bench")]
internal sealed class FrameMarks : EventSource
{
    public static readonly FrameMarks Log = new();

    [Event(1)]
    public void FrameBegin(string scene, int frame)
    {
        if (IsEnabled()) WriteEvent(1, scene, frame);
    }

    [Event(2)]
    public void FrameEnd(string scene, int frame)
    {
        if (IsEnabled()) WriteEvent(2, scene, frame);
    }
}

/// <summary>
/// Reads a trace of the window bench and prints, for the allocations made inside its measured
/// frames, each call path with its bytes and the frames it allocated in, largest first.
/// </summary>
/// <remarks>
/// Take the trace by starting the bench with the runtime's own event pipe switched on, every
/// allocation sampled with its stack (the keywords must be on from the start):
/// <code>
/// DOTNET_EnableEventPipe=1 DOTNET_EventPipeOutputPath=/tmp/window.nettrace \
///   DOTNET_EventPipeConfig='Microsoft-Windows-DotNETRuntime:0x2280001:5,Ironfold-Bench:0xFFFFFFFF:5' \
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/Ironfold.Bench/bin/Release/net10.0/Ironfold.Bench.dll --quick Window
/// dotnet bench/Ironfold.Bench/bin/Release/net10.0/Ironfold.Bench.dll --alloc-report /tmp/window.nettrace
/// </code>
/// The traced run is slower and its figures are not the bench's; the per-frame byte counts are.
/// </remarks>
public static class AllocationReport
{
    public static int Print(string path, int depth = 14)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"alloc-report: no trace at {path}");
            return 1;
        }
        string etlx = TraceLog.CreateFromEventPipeDataFile(path);
        using var log = new TraceLog(etlx);
        var source = log.Events.GetSource();
        string? scene = null;
        int frame = -1;
        int thread = -1;
        var types = new Dictionary<ulong, string>();
        var paths = new Dictionary<string, (long Bytes, SortedSet<int> Frames)>();
        var perScene = new Dictionary<string, long>();
        source.Dynamic.All += e =>
        {
            if (e.ProviderName != "Ironfold-Bench") return;
            if (e.EventName == "FrameBegin")
            {
                scene = (string)e.PayloadByName("scene");
                frame = (int)e.PayloadByName("frame");
                thread = e.ThreadID;
            }
            else
            {
                frame = -1;
            }
        };
        source.Clr.TypeBulkType += t =>
        {
            for (int i = 0; i < t.Count; i++) types[t.Values(i).TypeID] = t.Values(i).TypeName;
        };
        source.Clr.GCSampledObjectAllocation += e =>
        {
            // Only the frame's own thread: the figures count that thread, not the audio or the loader's.
            if (frame < 0 || scene is null || e.ThreadID != thread) return;
            var text = new StringBuilder();
            text.Append(scene).Append(": ").Append(types.GetValueOrDefault(e.TypeID, "?")).Append('\n');
            int n = 0;
            for (var s = e.CallStack(); s is not null && n < depth; s = s.Caller, n++)
                text.Append("    ").Append(s.CodeAddress.FullMethodName).Append('\n');
            string key = text.ToString();
            if (!paths.TryGetValue(key, out var entry)) paths[key] = entry = (0, []);
            entry.Frames.Add(frame);
            paths[key] = (entry.Bytes + e.TotalSizeForTypeSample, entry.Frames);
            perScene[scene] = perScene.GetValueOrDefault(scene) + e.TotalSizeForTypeSample;
        };
        source.Process();
        foreach (var (name, bytes) in perScene) Console.WriteLine($"{name}: {bytes} B allocated in the measured frames");
        foreach (var (key, entry) in paths.OrderByDescending(p => p.Value.Bytes))
            Console.WriteLine($"== {entry.Bytes} B in frames {string.Join(',', entry.Frames.Take(20))}\n{key}");
        return 0;
    }
}

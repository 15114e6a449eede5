namespace Ironfold.Raylib;

/// <summary>
/// Book-keeping shared by the uploads: which GL context is live (handles from an older window are
/// stale), the frame counter used to find resources nobody drew for a while, and the list of
/// everything uploaded so it can be freed.
/// </summary>
internal static class GpuCache
{
    /// <summary>Frames a resource may go unused before it is freed (it is uploaded again if needed).</summary>
    public const long UnusedFramesBeforeRelease = 3600;

    private const long SweepEvery = 600;

    // Sized for a level's every mesh and picture, so the first view of one never grows the list.
    private static readonly List<IGpuResource> Resources = new(4096);

    /// <summary>Bumped for every new window: handles made under another value are not valid.</summary>
    public static int Context { get; private set; }

    public static long Frame { get; private set; }

    public static int Count => Resources.Count;

    public static void BeginContext()
    {
        Context++;
        Resources.Clear();
    }

    public static void Track(IGpuResource resource) => Resources.Add(resource);

    /// <summary>Advances the frame counter and, now and then, frees what went unused.</summary>
    public static void NextFrame()
    {
        Frame++;
        if (Frame % SweepEvery != 0) return;
        for (int i = Resources.Count - 1; i >= 0; i--)
        {
            var r = Resources[i];
            if (Frame - r.LastUsed < UnusedFramesBeforeRelease) continue;
            r.Release();
            Resources[i] = Resources[^1];
            Resources.RemoveAt(Resources.Count - 1);
        }
    }

    public static void Release(IGpuResource resource)
    {
        resource.Release();
        Resources.Remove(resource);
    }

    /// <summary>Frees everything; called before the window closes.</summary>
    public static void ReleaseAll()
    {
        foreach (var r in Resources) r.Release();
        Resources.Clear();
    }
}

/// <summary>Something uploaded to the GPU on behalf of an engine asset.</summary>
internal interface IGpuResource
{
    long LastUsed { get; }

    /// <summary>Frees the GPU copy and detaches it from its asset.</summary>
    void Release();
}

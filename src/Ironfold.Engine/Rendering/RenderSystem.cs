using Ironfold.Engine.Core;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// The scene side of drawing for one world: the running renderers, cameras, lights and particle
/// systems, the merged static geometry and the scene's <see cref="RenderSettings"/>. It draws
/// nothing itself; a drawing backend reads it after each frame. Created on first use.
/// </summary>
/// <remarks>
/// Frame hooks: particles advance in <c>Animate</c> (after Update and routines, before LateUpdate);
/// static renderers that started drawing this frame are merged in <c>EndFrame</c> and after a
/// scene load; the render settings go back to their defaults when a scene unloads. Main thread only.
/// </remarks>
public sealed class RenderSystem : EngineSystem
{
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<ParticleSystem> particleSystems = [];
    private readonly List<BlobShadow> shadows = [];
    private readonly List<StaticBatch> batches = [];
    private readonly List<StaticBatchEntry> pendingStatic = [];
    private readonly List<Mesh> releasedMeshes = [];
    private readonly List<StaticBatchEntry> rebuildScratch = [];
    private readonly List<StaticBatch> changedBatches = [];
    private readonly StaticBakeCache bakeCache = new();
    private readonly Comparison<Camera> drawOrder;
    private int dirtyBatches;
    private int particleSeed = 0x5EED;
    private Camera? drawingCamera;
    private Camera? lastDrawnCamera;

    public RenderSystem() => drawOrder = CompareDrawOrder;

    /// <summary>The world's render system, added on first use.</summary>
    public static RenderSystem Of(World world) => EngineSystems.Find<RenderSystem>(world);

    public RenderSettings Settings { get; } = new();

    /// <summary>Drawn for renderers without a material: a plain light grey.</summary>
    public Material DefaultMaterial { get; } = new("Default") { Color = new Color(0.8f, 0.8f, 0.8f) };

    /// <summary>What static geometry of colour-merged lit materials is drawn with: white, the colours being in the vertices.</summary>
    public Material PlainLitMaterial { get; } = new("Plain lit");

    /// <summary>The same for colour-merged unlit materials.</summary>
    public Material PlainUnlitMaterial { get; } = new("Plain unlit") { Unlit = true };

    /// <summary>Running renderers that draw on their own (not merged).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    /// <summary>The merged static geometry.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches => batches;

    /// <summary>
    /// Meshes of the moving (unbaked) renderers the loaded scene started switched off: a window
    /// uploads them ahead, like the hidden static pieces, so switching their set on draws at once.
    /// </summary>
    public IReadOnlyList<Mesh> SwitchedOffMeshes => switchedOffMeshes;

    /// <summary>
    /// Meshes of the loaded scene's shown moving renderers and the textures of its renderers and
    /// interface images: a window makes its book-keeping for them ahead (no upload), so the first
    /// view of a figure or a panel allocates nothing.
    /// </summary>
    public IReadOnlyList<Mesh> SceneMeshes => sceneMeshes;

    /// <inheritdoc cref="SceneMeshes"/>
    public IReadOnlyList<Texture> SceneTextures => sceneTextures;

    private readonly List<Mesh> sceneMeshes = [];
    private readonly List<Texture> sceneTextures = [];

    private readonly List<Mesh> switchedOffMeshes = [];

    /// <summary>Running cameras, in the order they started.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>Running blob shadows.</summary>
    public IReadOnlyList<BlobShadow> Shadows => shadows;

    /// <summary>The running light of highest intensity (the first of equals), or null.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
                if (best is null || l.Intensity > best.Intensity) best = l;
            return best;
        }
    }

    /// <summary>The first running camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>The camera being drawn; outside drawing the one drawn last while it still runs, else the running camera of highest depth.</summary>
    public Camera? CurrentCamera
    {
        get
        {
            if (drawingCamera is not null) return drawingCamera;
            if (lastDrawnCamera is { IsRunning: true }) return lastDrawnCamera;
            Camera? best = null;
            foreach (var c in cameras)
                if (best is null || c.Depth >= best.Depth) best = c;
            return best;
        }
    }

    /// <summary>Called by the drawing backend around each camera it draws; null when done.</summary>
    public void SetDrawingCamera(Camera? camera)
    {
        drawingCamera = camera;
        if (camera is not null) lastDrawnCamera = camera;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the running cameras in drawing order: cameras that draw into
    /// textures first, then the screen's; each by depth, then by start order.
    /// </summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && drawOrder(into[j], c) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>Meshes of dropped static pieces waiting for a drawing backend to free them.</summary>
    public int ReleasedMeshCount => releasedMeshes.Count;

    /// <summary>Moves the meshes of dropped static pieces into <paramref name="into"/>, for the backend to free.</summary>
    /// <remarks>Meshes nobody uploaded and nobody took by the end of the next frame are let go (a world with no window keeps none).</remarks>
    public void TakeReleasedMeshes(List<Mesh> into)
    {
        into.AddRange(releasedMeshes);
        releasedMeshes.Clear();
    }

    /// <summary>Merges pending static renderers and rebuilds changed pieces now (normally done at the end of the frame).</summary>
    public void FlushStaticBatches()
    {
        if (changedBatches.Count > 0) LookAtChanged();
        if (dirtyBatches > 0) RebuildDirty();
        if (pendingStatic.Count == 0) return;
        StaticBatcher.Build(pendingStatic, batches, PlainLitMaterial, PlainUnlitMaterial, bakeCache.Open ? bakeCache : null);
        pendingStatic.Clear();
    }

    /// <summary>Groups of static pieces kept from the last scene load for the next one to take.</summary>
    public int KeptStaticGroups => bakeCache.KeptGroups;

    // ---- registration (from the components' OnEnable/OnDisable) ----

    internal void Add(MeshRenderer r)
    {
        if (r.SystemIndex >= 0) return;
        // A jointed mesh's vertices sit in its bones' spaces: it never bakes into the world.
        if (r.Static && r.Bones is null && r.Mesh is { Problem: null } mesh)
        {
            r.SystemIndex = int.MaxValue;
            // Switched back on unchanged: its baked pieces show again, nothing is merged anew.
            if (StillBaked(r, mesh))
            {
                foreach (var slot in r.Batches!) MarkChanged(slot.Batch);
                return;
            }
            if (r.Batches is { Count: > 0 })
            {
                // Its old entries must not come back with the rebuilt pieces: it is baked anew below.
                r.BatchGeneration++;
                DropBatches(r);
            }
            for (int s = 0; s < Math.Max(1, mesh.SubMeshCount); s++)
                pendingStatic.Add(new StaticBatchEntry(r, s, mesh, r.MaterialFor(s) ?? DefaultMaterial, r.SceneObject.Layer, r.BatchGeneration));
            return;
        }
        r.SystemIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(MeshRenderer r) => Unregister(r, changed: false);

    /// <summary>Re-files a renderer whose mesh, material, draw distance or static flag changed.</summary>
    internal void Restage(MeshRenderer r)
    {
        Unregister(r, changed: true);
        Add(r);
    }

    private void Unregister(MeshRenderer r, bool changed)
    {
        if (r.SystemIndex < 0) return;
        if (r.SystemIndex == int.MaxValue)
        {
            if (changed)
            {
                r.BatchGeneration++;
                DropBatches(r);
            }
            else if (r.Batches is { } slots)
            {
                foreach (var slot in slots) MarkChanged(slot.Batch);
            }
            for (int i = pendingStatic.Count - 1; i >= 0; i--)
                if (ReferenceEquals(pendingStatic[i].Renderer, r)) pendingStatic.RemoveAt(i);
        }
        else
        {
            int last = renderers.Count - 1;
            var moved = renderers[last];
            renderers[r.SystemIndex] = moved;
            moved.SystemIndex = r.SystemIndex;
            renderers.RemoveAt(last);
        }
        r.SystemIndex = -1;
    }

    /// <summary>True when every sub-mesh of the renderer is still baked as it is now.</summary>
    private bool StillBaked(MeshRenderer r, Mesh mesh)
    {
        if (r.Batches is not { Count: > 0 } slots || slots.Count != Math.Max(1, mesh.SubMeshCount)) return false;
        foreach (var slot in slots)
        {
            if (slot.Batch.Dirty) return false;
            var e = slot.Batch.Entries[slot.Index];
            if (!ReferenceEquals(e.Renderer, r) || e.Generation != r.BatchGeneration || !ReferenceEquals(e.Mesh, mesh) ||
                e.Layer != r.SceneObject.Layer || !ReferenceEquals(e.Material, r.MaterialFor(e.SubMesh) ?? DefaultMaterial)) return false;
        }
        return true;
    }

    /// <summary>Takes the renderer out of every piece it was baked into; those pieces are rebuilt without it.</summary>
    private void DropBatches(MeshRenderer r)
    {
        if (r.Batches is not { } slots) return;
        foreach (var slot in slots) MarkDirty(slot.Batch);
        slots.Clear();
    }

    private void MarkDirty(StaticBatch b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        dirtyBatches++;
    }

    private void MarkChanged(StaticBatch b)
    {
        if (b.Changed || b.Dirty) return;
        b.Changed = true;
        changedBatches.Add(b);
    }

    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        cameras.Remove(c);
        if (ReferenceEquals(lastDrawnCamera, c)) lastDrawnCamera = null;
    }

    internal void Add(Light l)
    {
        if (!lights.Contains(l)) lights.Add(l);
    }

    internal void Remove(Light l) => lights.Remove(l);

    internal int Add(BlobShadow s)
    {
        if (s.SystemIndex >= 0) return s.SystemIndex;
        s.SystemIndex = shadows.Count;
        shadows.Add(s);
        return s.SystemIndex;
    }

    internal void Remove(BlobShadow s)
    {
        if (s.SystemIndex < 0) return;
        int last = shadows.Count - 1;
        var moved = shadows[last];
        shadows[s.SystemIndex] = moved;
        moved.SystemIndex = s.SystemIndex;
        shadows.RemoveAt(last);
        s.SystemIndex = -1;
    }

    internal void Add(ParticleSystem p)
    {
        if (!particleSystems.Contains(p)) particleSystems.Add(p);
    }

    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    /// <summary>A seed for a new particle system: distinct per system, independent of the game's random sequence.</summary>
    internal int NextParticleSeed() => particleSeed = unchecked(particleSeed * 1103515245 + 12345);

    // ---- frame hooks ----

    protected internal override void OnAdded() => World.SceneUnloading += _ => Settings.Reset();

    protected internal override void Animate(float dt)
    {
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Simulate(dt);
    }

    protected internal override void EndFrame()
    {
        if (releasedMeshes.Count > 0) ForgetUntakenMeshes();
        FlushStaticBatches();
    }

    protected internal override void OnSceneLoaded(Scene scene)
    {
        // What this load bakes is kept for the next load, which takes what it builds again.
        bakeCache.BeginLoad();
        FlushStaticBatches();
        BakeSwitchedOffSets();
        bakeCache.EndLoad(releasedMeshes);
    }

    protected internal override void OnObjectRemoved(SceneObject obj)
    {
        // A baked part destroyed while switched off never says so through OnDisable.
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer { Batches.Count: > 0 } r) DropBatches(r);
    }

    /// <summary>
    /// Static parts of objects a scene starts switched off (a second city set, a section revealed
    /// later) are baked now, hidden, so that switching them on later shows them without a merge.
    /// </summary>
    private void BakeSwitchedOffSets()
    {
        var objects = World.Objects;
        int waitingRenderers = 0, waitingShadows = 0, waitingEffects = 0;
        switchedOffMeshes.Clear();
        sceneMeshes.Clear();
        sceneTextures.Clear();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed) continue;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is MeshRenderer shown)
                {
                    if (shown is not { Static: true, Bones: null } && shown.Mesh is { Problem: null } m && seen.Add(m)) sceneMeshes.Add(m);
                    // Its far stand-ins go up with it: the first far blast of a fight uploads nothing.
                    if (shown.FarMesh is { Problem: null } farMesh && seen.Add(farMesh)) sceneMeshes.Add(farMesh);
                    if (shown.Far is { } far)
                    {
                        if (seen.Add(far.Mesh)) sceneMeshes.Add(far.Mesh);
                        if (far.Farther is { } farther && seen.Add(farther.Mesh)) sceneMeshes.Add(farther.Mesh);
                    }
                    foreach (var material in shown.Materials)
                        if (material?.MainTexture is { } t && seen.Add(t)) sceneTextures.Add(t);
                }
                else if (components[c] is UI.Image { Texture: { } picture } && seen.Add(picture))
                {
                    sceneTextures.Add(picture);
                }
            }
            if (obj.ActiveInHierarchy) continue;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is ParticleSystem { IsDestroyed: false } effect)
                {
                    // A switched-off effect (a vehicle's flames) takes its particle buffer now, not when it first burns.
                    effect.PrepareBuffers();
                    waitingEffects++;
                }
                if (components[c] is BlobShadow { SystemIndex: < 0 }) waitingShadows++;
                if (components[c] is MeshRenderer { SystemIndex: < 0 } moving && components[c] is not MeshRenderer { Static: true, Bones: null })
                {
                    waitingRenderers++;
                    if (moving.Mesh is { Problem: null } movingMesh && !switchedOffMeshes.Contains(movingMesh)) switchedOffMeshes.Add(movingMesh);
                    if (moving.Far is { } far)
                    {
                        if (!switchedOffMeshes.Contains(far.Mesh)) switchedOffMeshes.Add(far.Mesh);
                        if (far.Farther is { } farther && !switchedOffMeshes.Contains(farther.Mesh)) switchedOffMeshes.Add(farther.Mesh);
                    }
                }
                if (components[c] is not MeshRenderer { Static: true, Enabled: true, SystemIndex: < 0, IsDestroyed: false } r) continue;
                if (r.Mesh is not { Problem: null } mesh || r.Batches is { Count: > 0 }) continue;
                for (int s = 0; s < Math.Max(1, mesh.SubMeshCount); s++)
                    rebuildScratch.Add(new StaticBatchEntry(r, s, mesh, r.MaterialFor(s) ?? DefaultMaterial, obj.Layer, r.BatchGeneration));
            }
        }
        // Room for them in the lists they join when switched on, so that the switch allocates nothing.
        renderers.EnsureCapacity(renderers.Count + waitingRenderers);
        shadows.EnsureCapacity(shadows.Count + waitingShadows);
        particleSystems.EnsureCapacity(particleSystems.Count + waitingEffects);
        if (rebuildScratch.Count > 0)
        {
            int first = batches.Count;
            StaticBatcher.Build(rebuildScratch, batches, PlainLitMaterial, PlainUnlitMaterial, bakeCache);
            rebuildScratch.Clear();
            for (int i = first; i < batches.Count; i++) batches[i].Hidden = true;
        }
        changedBatches.EnsureCapacity(batches.Count);
    }

    /// <summary>Pieces whose members were switched: all on shows them, all off hides them, a mix or a destroyed member rebuilds them.</summary>
    private void LookAtChanged()
    {
        foreach (var b in changedBatches)
        {
            b.Changed = false;
            if (b.Dirty) continue;
            int on = 0, off = 0;
            bool gone = false;
            foreach (var e in b.Entries)
            {
                if (e.Destroyed) gone = true;
                else if (e.Renderer.SystemIndex == int.MaxValue) on++;
                else off++;
            }
            if (gone || (on > 0 && off > 0)) MarkDirty(b);
            else b.Hidden = on == 0;
        }
        changedBatches.Clear();
    }

    private void RebuildDirty()
    {
        dirtyBatches = 0;
        rebuildScratch.Clear();
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            if (!b.Dirty) continue;
            foreach (var e in b.Entries)
            {
                if (e.Renderer.Batches is { } slots)
                {
                    for (int k = slots.Count - 1; k >= 0; k--)
                        if (ReferenceEquals(slots[k].Batch, b)) slots.RemoveAt(k);
                }
                if (e.StillValid && ReferenceEquals(e.Material, e.Renderer.MaterialFor(e.SubMesh) ?? DefaultMaterial)) rebuildScratch.Add(e);
            }
            if (b.Source is not null) bakeCache.Dropped(b, releasedMeshes);
            else releasedMeshes.AddRange(b.Meshes);
            batches.RemoveAt(i);
        }
        pendingStatic.AddRange(rebuildScratch);
        rebuildScratch.Clear();
    }

    /// <summary>Lets go of released meshes that no backend took since the last frame and that hold nothing on a GPU.</summary>
    private void ForgetUntakenMeshes()
    {
        for (int i = releasedMeshes.Count - 1; i >= 0; i--)
        {
            if (releasedMeshes[i].GpuHandle is not null) continue;
            releasedMeshes[i] = releasedMeshes[^1];
            releasedMeshes.RemoveAt(releasedMeshes.Count - 1);
        }
    }

    private static int CompareDrawOrder(Camera a, Camera b)
    {
        int ta = a.TargetTexture is null ? 1 : 0, tb = b.TargetTexture is null ? 1 : 0;
        if (ta != tb) return ta.CompareTo(tb);
        return a.Depth.CompareTo(b.Depth);
    }
}

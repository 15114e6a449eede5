namespace Ironfold.Engine.Core;

public sealed partial class World
{
    private readonly List<(SceneObject Template, int Count)> prewarmRequests = [];
    private readonly List<Action<Type>> messageRequests = [];
    private bool sceneAwakening;

    // While a scene is built and wakes, requests wait for all of its objects.
    private bool Loading => sceneAwakening || batchDepth > 0;

    /// <summary>True while <see cref="Prewarm"/> makes its copies: they are put away at once, so a sound that plays on enable stays silent.</summary>
    public bool IsPrewarming { get; private set; }

    /// <summary>
    /// Makes copies of <paramref name="template"/> and puts them in its pool, so that the first
    /// <see cref="Spawn(SceneObject, System.Numerics.Vector3, System.Numerics.Quaternion)"/> calls in play
    /// take a waiting copy instead of building one (and, the first time, the copy rule's compiled plans)
    /// in the middle of a frame. Asked while a scene is built or wakes, the copies are made once every
    /// object of the scene is awake; asked later, at once. Requests for one template add up (two enemies
    /// sharing a bullet need room for both), bounded by the pool's capacity. Each copy sees Awake and
    /// OnEnable, then OnDisable, as a despawned copy does.
    /// </summary>
    public void Prewarm(SceneObject? template, int count)
    {
        if (template is null || count <= 0 || template.IsDestroyed) return;
        if (Loading)
        {
            for (int i = 0; i < prewarmRequests.Count; i++)
            {
                if (!ReferenceEquals(prewarmRequests[i].Template, template)) continue;
                prewarmRequests[i] = (template, prewarmRequests[i].Count + count);
                return;
            }
            prewarmRequests.Add((template, count));
            return;
        }
        FillPool(template, count);
    }

    /// <summary>
    /// Finds, for every component type of the loaded scene (templates and switched-off objects
    /// included), how it takes the message <paramref name="methodName"/> with an argument of type
    /// <typeparamref name="T"/>, so that the first send in play does not look it up by reflection.
    /// Asked while a scene is built or wakes, it is done once every object is awake.
    /// </summary>
    public void PrepareMessage<T>(string methodName) => PrepareMessage(t => MessageTable<T>.For(methodName, hasArgument: true).Of(t));

    /// <summary>As <see cref="PrepareMessage{T}(string)"/>, for the message sent without an argument.</summary>
    public void PrepareMessage(string methodName) => PrepareMessage(t => MessageTable<object?>.For(methodName, hasArgument: false).Of(t));

    private void PrepareMessage(Action<Type> prepare)
    {
        if (Loading)
        {
            messageRequests.Add(prepare);
            return;
        }
        PrepareForSceneTypes(prepare);
    }

    // Kept: a machine switched on in play (a wave flying in) asks again, and must not allocate for it.
    private readonly HashSet<Type> preparedTypes = [];

    private void PrepareForSceneTypes(Action<Type> prepare)
    {
        var seen = preparedTypes;
        seen.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed) continue;
            foreach (var c in obj.Components)
                if (seen.Add(c.GetType())) prepare(c.GetType());
        }
    }

    /// <summary>Runs what the scene's behaviours asked for while they woke.</summary>
    private void FulfilLoadRequests()
    {
        // Copies first: their components are then among the types the messages are prepared for.
        for (int i = 0; i < prewarmRequests.Count; i++) FillPool(prewarmRequests[i].Template, prewarmRequests[i].Count);
        prewarmRequests.Clear();
        foreach (var prepare in messageRequests) PrepareForSceneTypes(prepare);
        messageRequests.Clear();
    }

    private readonly List<SceneObject> prewarmMade = [];

    private void FillPool(SceneObject template, int count)
    {
        if (template.IsDestroyed) return;
        var pool = PoolOf(template);
        int wanted = Math.Min(count, pool.Capacity);
        if (pool.Idle.Count >= wanted) return;
        // A copy that prewarms what it uses in its own Awake comes back here: that inner fill gets a list of its own.
        bool outer = !IsPrewarming;
        var made = outer ? prewarmMade : new List<SceneObject>(wanted);
        made.Clear();
        IsPrewarming = true;
        try
        {
            // Spawn hands out the idle copies first, then makes new ones: all go back together.
            var t = template.Transform;
            for (int i = 0; i < wanted; i++) made.Add(Spawn(template, t.Position, t.Rotation));
            foreach (var copy in made)
            {
                if (copy.PoolMember is not { } member || member.Idle || member.Queued) continue;
                ReturnToPool(copy);
            }
        }
        finally
        {
            made.Clear();
            if (outer) IsPrewarming = false;
        }
    }
}

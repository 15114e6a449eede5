namespace Ironfold.Engine.Core;

/// <summary>
/// A piece of data or behaviour attached to a scene object. Plain components have no lifecycle;
/// <see cref="Behaviour"/> adds one.
/// </summary>
/// <remarks>
/// Every subclass needs a parameterless constructor: templates are copied by creating a new instance
/// and copying its fields. Fields marked <see cref="NonSerializedAttribute"/> are not copied and keep
/// their constructor values, which is where run-time handles belong.
/// </remarks>
public abstract class Component
{
    private SceneObject? sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The world the component lives in; null for a component of a template.</summary>
    public World? World => sceneObject?.World;

    public string Name => SceneObject.Name;

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>True once the component has been destroyed and removed from its object.</summary>
    public bool IsDestroyed { get; internal set; }

    internal long Id { get; set; }
    internal int InvokeGeneration { get; set; }
    internal int PendingInvokes { get; set; }
    internal bool DestroyQueued { get; set; }

    // How this component's class takes the last named message it was sent (the receiver carries the
    // name; see Messages).
    internal object? LastMessageReceiver;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public void SendMessage(string methodName) => SceneObject.SendMessage(methodName);
    public void SendMessage(string methodName, object? argument) => SceneObject.SendMessage(methodName, argument);
    public void SendMessage<T>(string methodName, T argument) => SceneObject.SendMessage(methodName, argument);

    /// <summary>The world's log, or a silent one for a template's component.</summary>
    protected EngineLog Log => World?.Log ?? EngineLog.Silent;

    public override string ToString() => $"{GetType().Name} on '{sceneObject?.Name}'";
}

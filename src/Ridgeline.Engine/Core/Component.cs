namespace Ridgeline.Engine;

/// <summary>A piece of data or behaviour attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? sceneObject;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>True once destroyed (or its object destroyed); such a component must no longer be used.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Attached => sceneObject != null;
    internal bool CreationQueued;
    internal void Attach(SceneObject owner) => sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Called when the component is created; behaviours override the richer lifecycle.</summary>
    internal virtual void Created() { }
    internal virtual void HierarchyActiveChanged(bool active) { }
    internal virtual void DestroyedNow() { IsDestroyed = true; UI.UIRect.LayoutChanged(); }

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}

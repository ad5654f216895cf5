using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// A node of a scene: name, tag, layer, an active flag, a transform and components. An object is
/// active in the hierarchy when it and all its parents are active; only then do its behaviours run.
/// </summary>
public sealed class SceneObject
{
    public const string NoTag = "None";

    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;

    /// <summary>Creates an object at the root of the scene being built, or of the active scene.</summary>
    public SceneObject(string name = "Object", Transform? parent = null) : this(name, parent, null) { }

    /// <summary>Creates an object at the root of <paramref name="scene"/> (a builder's own scene).</summary>
    public SceneObject(string name, Scene scene) : this(name, null, scene) { }

    private SceneObject(string name, Transform? parent, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = parent?.SceneObject.Scene ?? scene ?? SceneManager.SceneForNewObjects;
        if (parent == null) Scene.AddRoot(this);
        else Transform.SetParent(parent, keepWorldPose: false);
        activeInHierarchy = ComputeActive();
    }

    public string Name { get; set; }
    public string Tag { get; set; } = NoTag;
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= 32) throw new ArgumentOutOfRangeException(nameof(value), "layers are 0 to 31");
            if (layer == value) return;
            layer = value;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Physics.Collider c) c.SettingsChanged();
        }
    }
    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    // Components ----------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches an already constructed component (lets a builder set fields before it is created).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        if (component.Attached) throw new InvalidOperationException($"{component} is attached already");
        component.Attach(this);
        components.Add(component);
        UI.UIRect.LayoutChanged(); // a rectangle or canvas placed here moves what is below
        component.Created();
        // Inside a build (scene, template) creation waits until the whole tree exists, so builders
        // can set fields first; outside one it happens at once.
        if (Frame.Building) Frame.QueueCreation(component);
        else if (activeInHierarchy) component.HierarchyActiveChanged(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Activity ------------------------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged()
    {
        // Only parentless objects are the scene's roots: a root given a parent would otherwise stay
        // behind in its scene's list and be torn down with that scene while its new parent lives on.
        if (Transform.Parent != null) Scene.RemoveRoot(this);
        else Scene.AddRoot(this);
        if (Transform.Parent != null && Transform.Parent.SceneObject.Scene != Scene) MoveToScene(Transform.Parent.SceneObject.Scene);
        RefreshActive();
    }

    private bool ComputeActive() => activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy);

    private void RefreshActive()
    {
        var now = ComputeActive();
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        // Components still waiting for their creation at the end of a build get it then.
        for (int i = 0; i < components.Count; i++)
            if (!components[i].CreationQueued) components[i].HierarchyActiveChanged(now);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive();
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        if (Transform.Parent == null) { Scene.RemoveRoot(this); scene.AddRoot(this); }
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MoveToScene(scene);
    }

    // Destruction ---------------------------------------------------------------------------------

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        Frame.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        Frame.QueueDestroy(component);
    }

    /// <summary>Destroys at once; for scene unloading and tests.</summary>
    internal void DestroyImmediate()
    {
        if (IsDestroyed) return;
        var children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].SceneObject.DestroyImmediate();
        for (int i = components.Count - 1; i >= 0; i--) components[i].DestroyedNow();
        IsDestroyed = true;
        activeInHierarchy = false;
        if (Transform.Parent == null) Scene.RemoveRoot(this);
        Transform.DetachFromParentForDestroy();
    }

    internal void RemoveComponent(Component c)
    {
        c.DestroyedNow();
        components.Remove(c);
    }

    /// <summary>Moves this root object into the scene that survives loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Transform.Root.SceneObject;
        if (root != this) { root.KeepAcrossLoads(); return; }
        MoveToScene(SceneManager.PersistentScene);
    }

    // Finding ------------------------------------------------------------------------------------

    /// <summary>The first active object of that name in any loaded scene.</summary>
    public static SceneObject? Find(string name) => SceneManager.FindObject(name, byTag: false);

    /// <summary>The first active object with that tag in any loaded scene.</summary>
    public static SceneObject? FindWithTag(string tag) => SceneManager.FindObject(tag, byTag: true);

    public static void FindAllWithTag(string tag, List<SceneObject> results) => SceneManager.FindObjects(tag, results);

    /// <summary>The first enabled component of that type on an active object in any loaded scene.</summary>
    public static T? FindOfType<T>() where T : class => SceneManager.FindComponent<T>();

    public static void FindAllOfType<T>(List<T> results) where T : class => SceneManager.FindComponents(results);

    /// <summary>Places an object at a position and rotation at the root of the active scene.</summary>
    public static SceneObject Create(string name, Vector3 position, Quaternion rotation)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(position, rotation);
        return o;
    }

    public override string ToString() => Name;
}

/*
 * Keeps the ordered parentless objects that SceneManager searches and tears down; each SceneObject
 * enters or leaves the list as its parent or scene changes.
 */
namespace Ridgeline.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, bool persistent = false) { Name = name; IsPersistent = persistent; }

    public string Name { get; }
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>
    /// Adding an object already listed keeps its place.
    /// </summary>
    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);
    internal void MoveRootToEnd(SceneObject o) { if (roots.Remove(o)) roots.Add(o); }

    internal void DestroyAll()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            // Destroying a root removes it here, and its teardown may remove others: if index 2 of
            // three takes another along, index 1 is past the end.
            if (i >= roots.Count) continue;
            roots[i].DestroyImmediate();
        }
        roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => Name;
}

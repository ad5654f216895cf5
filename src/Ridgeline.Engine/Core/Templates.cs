using System.Numerics;

namespace Ridgeline.Engine;

/// <summary>
/// Named factories of object trees. Instantiating builds the tree in the active scene; its
/// components are created once the whole tree exists, so the factory's field values are in place.
/// </summary>
public static class Templates
{
    internal sealed class State
    {
        public readonly Dictionary<string, Func<SceneObject>> Factories = new(StringComparer.Ordinal);
    }

    private static Dictionary<string, Func<SceneObject>> factories => EngineContext.Current.templates.Factories;

    public static void Register(string path, Func<SceneObject> factory) => factories[path] = factory;
    public static bool Exists(string path) => factories.ContainsKey(path);

    /// <summary>Builds the template at the given pose; null (logged) for an unknown path.</summary>
    public static SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!factories.TryGetValue(path, out var factory))
        {
            Log.Error($"Template '{path}' is not registered.");
            return null;
        }
        return Build(factory, position, rotation, parent);
    }

    public static SceneObject? Instantiate(string path) => Instantiate(path, Vector3.Zero, Quaternion.Identity);

    /// <summary>Builds the template inactive, so none of its components come to life; for reading a
    /// template's authored values (a collider's size). Destroy the result when done.</summary>
    public static SceneObject? Preview(string path)
    {
        if (!factories.TryGetValue(path, out var factory))
        {
            Log.Error($"Template '{path}' is not registered.");
            return null;
        }
        using (Frame.BeginBuild())
        {
            var root = factory();
            root.SetActive(false);
            return root;
        }
    }

    /// <summary>Builds any factory as a template would be built.</summary>
    public static SceneObject Build(Func<SceneObject> factory, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using (Frame.BeginBuild())
        {
            var root = factory();
            if (parent != null) root.Transform.SetParent(parent, keepWorldPose: false);
            root.Transform.SetPositionAndRotation(position, rotation);
            return root;
        }
    }

    /// <summary>Runs <paramref name="build"/> as a build: components added inside are created when it ends.</summary>
    public static void Building(Action build)
    {
        using (Frame.BeginBuild()) build();
    }
}

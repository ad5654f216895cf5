using System.Reflection;

namespace Ridgeline.Engine;

/// <summary>
/// Marks a static, parameterless method that puts a class's static state back to how a new process
/// would find it. Creating a host calls every such method in every loaded assembly, so singletons of
/// the engine and of the game start fresh with each host (one host stands for one process).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostResetAttribute : Attribute
{
    private static readonly Dictionary<Assembly, MethodInfo[]> cache = new();

    internal static void ResetAll()
    {
        var engine = typeof(HostResetAttribute).Assembly;
        // The engine first, so game resets may already use a clean engine.
        Invoke(engine);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm == engine || asm.IsDynamic) continue;
            if (!References(asm, engine)) continue;
            Invoke(asm);
        }
    }

    private static bool References(Assembly asm, Assembly engine)
    {
        var name = engine.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies()) if (r.Name == name) return true;
        return false;
    }

    private static void Invoke(Assembly asm)
    {
        if (!cache.TryGetValue(asm, out var methods))
        {
            var list = new List<MethodInfo>();
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetCustomAttribute<HostResetAttribute>() != null && m.GetParameters().Length == 0) list.Add(m);
            methods = list.ToArray();
            cache[asm] = methods;
        }
        foreach (var m in methods) m.Invoke(null, null);
    }
}

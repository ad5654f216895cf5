using Ridgeline.CrossPromo;
using Ridgeline.Engine;
using Ridgeline.Mediation;

namespace Ridgeline.Scenes;

/// <summary>
/// The systems that live for the whole run, placed by every scene's builder. The first copy moves to
/// the persistent scene; a later copy (any scene opened afterwards) removes itself before its systems
/// start, so whichever scene is opened first, there is exactly one of each.
/// </summary>
public static class PersistentSystems
{
    public const string TemplatePath = "PersistentSystems";

    public static void RegisterTemplate() => Templates.Register(TemplatePath, Build);

    /// <summary>Places the systems in the scene being built.</summary>
    public static SceneObject? Add() => Templates.Instantiate(TemplatePath);

    private static SceneObject Build()
    {
        var root = new SceneObject("PersistentSystems");
        root.AddComponent(new PersistentSystemsRoot());
        var mediation = new SceneObject("Cindral", root.Transform);
        mediation.AddComponent(new Cindral { AddHouseAdNetwork = CN_TesselAds.AddTo });
        new SceneObject("Mediation Debugger", root.Transform).AddComponent(new MediationDebugger());
        SoundControllerObject.Add().Transform.SetParent(root.Transform, keepWorldPose: false);
        return root;
    }
}

/// <summary>Keeps the first copy of the persistent systems across loads and switches later copies off at once.</summary>
public sealed class PersistentSystemsRoot : Behaviour
{
    public static PersistentSystemsRoot? First { get; private set; }

    internal static void Reset() => First = null;

    protected override void OnCreate()
    {
        // A copy goes inactive before its children are created, so none of its systems ever starts.
        if (!KeepFirstCopy(First)) return;
        First = this;
    }
}

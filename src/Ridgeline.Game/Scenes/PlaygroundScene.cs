using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;

namespace Ridgeline.Scenes;

/// <summary>
/// A developer scene with every piece of the climbing game in one chimney of rock: static walls with
/// paths, a turning rock, a rock that slides once it is climbed, a rock that slides on its own, a
/// pulling rock, a pushing rock with its pushable target, a deadly rock, a pair of platform
/// generators, both follow cameras with the camera switch and zoom buttons, and the climber with its
/// controls, so the whole gameplay can be played before the levels exist.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";
    public const string PlatformTemplate = "Gameplay/Platform";

    /// <summary>Half the gap between the two walls: the faces stand at x = -Gap and x = +Gap.</summary>
    public const float Gap = 2.2f;

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        RegisterPlatformTemplate();
    }

    public static void RegisterPlatformTemplate()
    {
        if (Templates.Exists(PlatformTemplate)) return;
        Templates.Register(PlatformTemplate, () =>
        {
            var p = PlatformFactory.Build(7, PlatformStyle.Wood, length: 3f, depth: 1.4f);
            p.Tag = "plane";
            p.GetComponent<ShapeBounds>()!.AddBoxCollider();
            return p;
        });
    }

    public static void Build(Scene scene)
    {
        PersistentSystems.Add();
        Scenery.Build(11, AtmospherePreset.Morning, flatRadius: 34f);
        LandingDust.WarmUp();

        // The ground the climber starts on; the crevasse beside it is the fail zone.
        var ground = new SceneObject("Ground", scene) { Tag = "plane" };
        ground.Transform.Position = new Vector3(0, -0.5f, -2f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 24f) });
        var crevasse = new SceneObject("Crevasse", scene);
        crevasse.Transform.Position = new Vector3(0, -0.02f, 14.5f);
        crevasse.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(40f, 0.02f, 5f)), Color = new Color(0.12f, 0.16f, 0.24f) });
        var fail = new SceneObject("FailZone", scene);
        fail.Transform.Position = new Vector3(0, -3f, 14.5f);
        fail.AddComponent(new BoxCollider { Size = new Vector3(40f, 4f, 5f), IsTrigger = true });
        fail.AddComponent(new TriggerEnterFail());
        var farGround = new SceneObject("FarGround", scene) { Tag = "plane" };
        farGround.Transform.Position = new Vector3(0, -0.5f, 27f);
        farGround.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 20f) });

        var walls = new SceneObject("Walls", scene);
        foreach (var plan in Route()) RockBuilder.Build(plan, walls.Transform);
        AddCliffs(walls.Transform, 26f);

        // The climber and its controls.
        var canvasObject = new SceneObject("Canvas", scene);
        canvasObject.AddComponent<Canvas>();
        var controls = ClimberControls.Build(canvasObject.Transform);
        ClimberControls.BindKeys();
        var climber = ClimberRig.Build(1, new Vector3(0, 0.05f, -1f), 0f, controls.MoveControlls, "Climber");

        // Platform generators build two columns behind the walls as the climber rises.
        var generationPoint = new SceneObject("GenerationPoint", climber.Transform);
        generationPoint.Transform.LocalPosition = new Vector3(0, 14f, 0);
        AddGenerator<LeftPlatformGenerator>("LeftGenerator", new Vector3(-7f, -2f, 6f), generationPoint.Transform);
        AddGenerator<RightPlatformGenerator>("RightGenerator", new Vector3(7f, -1f, 6f), generationPoint.Transform);

        // Cameras: the normal view behind the climber, the top view above it.
        var zoom = new SceneObject("CameraControlls", canvasObject.Transform);
        zoom.AddComponent<UIRect>().Fill();
        var zoomGroup = zoom.AddComponent<UIGroup>();
        var follow = AddCamera("Main Camera", new Vector3(0, 2.6f, -7.5f), GameMath.Euler(9f, 0, 0), 0, zoomGroup);
        var top = AddCamera(PlayerJumpControl.TopViewCameraName, Vector3.Zero, GameMath.Euler(90f, 0, 0), CamFollow.TopView, zoomGroup);
        top.SceneObject.SetActive(false);
        var zoomIn = ClimberControls.TextButton(zoom.Transform, new() { Name = "ZoomIn", Label = "+", Color = new Color(0.2f, 0.22f, 0.3f, 0.85f), Key = Key.Equal, AlternateKey = Key.KeypadAdd, Anchor = new Vector2(1, 0), Offset = new Vector2(-30, 110), Size = new Vector2(64, 64), Pivot = new Vector2(1, 0) });
        var zoomOut = ClimberControls.TextButton(zoom.Transform, new() { Name = "ZoomOut", Label = "-", Color = new Color(0.2f, 0.22f, 0.3f, 0.85f), Key = Key.Minus, AlternateKey = Key.KeypadSubtract, Anchor = new Vector2(1, 0), Offset = new Vector2(-30, 184), Size = new Vector2(64, 64), Pivot = new Vector2(1, 0) });
        zoomIn.OnClick.AddListener(top.Closer);
        zoomOut.OnClick.AddListener(top.Farther);
        var switchButton = ClimberControls.TextButton(canvasObject.Transform, new() { Name = "CameraSwitch", Label = "VIEW (C)", Color = new Color(0.2f, 0.22f, 0.3f, 0.85f), Key = Key.C, Anchor = new Vector2(1, 0), Offset = new Vector2(-30, 30), Size = new Vector2(150, 64), Pivot = new Vector2(1, 0) });
        var cameras = new[] { follow.SceneObject, top.SceneObject };
        switchButton.OnClick.AddListener(() => CameraSwitch.Toggle(cameras));

        var title = new SceneObject("Title", canvasObject.Transform);
        title.AddComponent<UIRect>().At(new Vector2(0, 0), new Vector2(30, 26), new Vector2(760, 44), new Vector2(0, 0));
        var t = title.AddComponent<UIText>();
        t.Text = "Playground - A/D jump, arrows shuffle, C view";
        t.FontSize = 26; t.Alignment = TextAlign.Left;
    }

    /// <summary>The chimney, bottom to top: each path about one jump above the one on the other wall.</summary>
    public static IEnumerable<RockPlan> Route()
    {
        const float step = 2.7f;
        float y0 = 3.15f;
        RockPlan Wall(string name, int side, int index, int seed, Vector3? size = null)
        {
            var s = size ?? new Vector3(4f, 2.2f, 1.6f);
            float pathY = y0 + index * step;
            return new RockPlan
            {
                Name = name,
                Seed = seed,
                Size = s,
                Yaw = side > 0 ? 90f : -90f,
                Position = new Vector3(side * (Gap + s.Z / 2), pathY + 0.35f, 0),
                Paths = { new PathPlan { Height = -0.35f, Width = s.X - 0.6f } },
                Style = index % 3 == 2 ? RockStyle.Mossy : RockStyle.Granite,
            };
        }

        yield return Wall("Right1", +1, 0, 1);
        yield return Wall("Left1", -1, 1, 2);
        var turning = Wall("TurningRock", +1, 2, 3);
        turning.CanRotate = true; turning.TurnDegrees = 18f; turning.TurnSeconds = 5f;
        yield return turning;
        var sliding = Wall("SlidingRock", -1, 3, 4);
        sliding.CanChngPlceOnPlrEntr = true; sliding.MoveAxis = new Vector3(1, 0, 0); sliding.Speed = 0.35f;
        yield return sliding;
        var deadlyNeighbour = Wall("Right3", +1, 4, 5);
        yield return deadlyNeighbour;
        yield return new RockPlan
        {
            Name = "DeadlyRock", Seed = 6, Deadly = true, Size = new Vector3(1.6f, 1.6f, 1.4f), Yaw = 90f,
            Position = new Vector3(Gap + 0.7f, y0 + 4 * step + 2.6f, -3.2f),
        };
        var pulling = Wall("PullingRock", -1, 5, 7);
        pulling.PullObjects = true; pulling.CastRadius = 1.2f; pulling.CastDistance = 9f;
        yield return pulling;
        yield return new RockPlan
        {
            Name = "PulledRock", Seed = 8, Movable = true, Size = new Vector3(1.8f, 1.6f, 1.6f), Yaw = -90f,
            Position = new Vector3(-(Gap + 6.5f), y0 + 5 * step + 0.35f, 0), Style = RockStyle.Sandstone,
        };
        var pushing = Wall("PushingRock", +1, 6, 9);
        pushing.PushObjects = true; pushing.CastRadius = 1.2f; pushing.CastDistance = 9f;
        yield return pushing;
        yield return new RockPlan
        {
            Name = "PushableRock", Seed = 10, Pushable = true, Size = new Vector3(1.8f, 1.6f, 1.6f), Yaw = 90f,
            Position = new Vector3(Gap + 6f, y0 + 6 * step + 0.35f, 0), ShoveDirection = new Vector3(-1, 0, 0), PushSpeed = 0.02f,
            Style = RockStyle.Sandstone, Paths = { new PathPlan { Height = -0.35f, Width = 1.2f } },
        };
        var summit = Wall("SummitRock", -1, 7, 11, new Vector3(4f, 2.6f, 2f));
        summit.Paths[0].Name = RockStuck.FinalPathName;
        yield return summit;
        var drifter = Wall("DriftingRock", +1, 0, 12, new Vector3(2.4f, 1.4f, 1.4f));
        drifter.Position += new Vector3(0, 7.5f, 7f);
        drifter.CanChangePlace = true; drifter.MoveAxis = new Vector3(1, 0, 0); drifter.Speed = 0.15f;
        yield return drifter;
    }

    /// <summary>Unclimbable cliffs behind both walls, so the route reads as a chimney in the rock.</summary>
    public static void AddCliffs(Transform parent, float height, float gap = Gap, float depthBehind = 1.6f, int seed = 40)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i * 5f < height; i++)
            {
                var size = new Vector3(9f, 5.6f, 3.2f);
                var plan = new RockPlan
                {
                    Name = "Cliff", Seed = seed + i * 2 + (side > 0 ? 1 : 0), Size = size, Yaw = side > 0 ? 90f : -90f,
                    Position = new Vector3(side * (gap + depthBehind + size.Z / 2), 2.4f + i * 5f, 0.5f * ((i & 1) == 0 ? 1 : -1)),
                    Style = i % 2 == 0 ? RockStyle.Granite : RockStyle.Mossy,
                };
                RockBuilder.Build(plan, parent);
            }
        }
    }

    private static void AddGenerator<T>(string name, Vector3 at, Transform point) where T : PlatformGenerator, new()
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent(new T { Platform = PlatformTemplate, GenerationPoint = point, MinDistInBetweenyaxis = 1.2f, MaxDistInBetweenyaxis = 2.4f });
    }

    private static CamFollow AddCamera(string name, Vector3 offset, Quaternion rotation, int type, UIGroup zoom)
    {
        var o = new SceneObject(name) { Tag = Camera.ViewCameraTag };
        o.Transform.Rotation = rotation;
        o.AddComponent(new Camera { FieldOfView = 55f, FarClip = 900f });
        return o.AddComponent(new CamFollow { OffsetPosition = offset, CamType = type, CameraControlls = zoom });
    }
}

/// <summary>Two views that take turns: showing one hides the other.</summary>
public static class CameraSwitch
{
    public static void Toggle(IReadOnlyList<SceneObject> cameras)
    {
        if (cameras.Count < 2) return;
        if (cameras[0].ActiveSelf) { cameras[0].SetActive(false); cameras[1].SetActive(true); }
        else { cameras[1].SetActive(false); cameras[0].SetActive(true); }
    }
}

using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;
using Ridgeline.Scenes.Ui;
using Ridgeline.Session;

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;

/// <summary>What a level's root needs of the scene when it builds its content.</summary>
internal sealed class LevelContext(TLW_GameController controller, GamePlayHud hud)
{
    public TLW_GameController Controller { get; } = controller;
    public GamePlayHud Hud { get; } = hud;
}

public static partial class GamePlayScene
{
    public const string Unreadable = "This level could not be read. Its file is listed in the log.";

    private static Vector3 V(float[]? v) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    /// <summary>The level's record for the controller, with its root (inactive until played), spawn
    /// points, objective markers and items; the rest is built by the root when it is shown.</summary>
    internal static LevelData BuildLevel(LevelContext context, int number, LevelFile? file, bool survival)
    {
        string id = survival ? "Survival" : "Level" + number.ToString("00", CultureInfo.InvariantCulture);
        var root = new SceneObject(id);
        root.SetActive(false);
        var spawns = new SceneObject(id + "Spawns");
        var spawn = new SceneObject(id + "Spawn", spawns.Transform);

        var level = new LevelData
        {
            LevelObject = root,
            PrimaryPlayer = new PlayerSpawn { PlayerIndex = 0, SpawnPoint = spawn.Transform },
        };
        if (file == null)
        {
            // The scene still comes up: an empty level that says why.
            level.LevelName = survival ? "Survival" : "Level " + number.ToString(CultureInfo.InvariantCulture);
            level.LevelBrief = Unreadable;
            level.Objectives = [new ObjectivesInfo { Instruction = Unreadable }];
            root.AddComponent(new LevelContent { Context = context, File = null, Survival = survival });
            return level;
        }

        level.LevelName = file.Name;
        level.LevelBrief = file.Brief;
        spawn.Transform.SetPositionAndRotation(V(file.Spawn.Position), GameMath.Euler(0, file.Spawn.Yaw, 0));
        if (file.Timer is { } timer)
        {
            level.EnableTimer = true;
            level.Minutes = timer.Minutes;
            level.Seconds = timer.Seconds;
        }
        level.EnableRewards = file.Rewards.Count > 0;
        level.LevelRewards = new RewardData[file.Rewards.Count];
        for (int i = 0; i < file.Rewards.Count; i++)
        {
            var r = file.Rewards[i];
            var bands = new RewardInfo[r.Bands.Count];
            for (int b = 0; b < bands.Length; b++)
                bands[b] = new RewardInfo { MinMaxTime = new Vector2(r.Bands[b].Min, r.Bands[b].Max), RewardAmount = r.Bands[b].Amount };
            level.LevelRewards[i] = new RewardData { RewardType = r.Type, RewardConditions = bands };
        }

        level.EnableSecondaryPlayers = file.Secondary.Count > 0;
        level.SecondaryPlayers = new PlayerSpawn[file.Secondary.Count];
        for (int i = 0; i < file.Secondary.Count; i++)
        {
            var s = file.Secondary[i];
            var point = new SceneObject(id + "Secondary" + i, spawns.Transform);
            point.Transform.SetPositionAndRotation(V(s.Position), GameMath.Euler(0, s.Yaw, 0));
            level.SecondaryPlayers[i] = new PlayerSpawn { PlayerIndex = s.Player, SpawnPoint = point.Transform };
        }

        level.Objectives = new ObjectivesInfo[file.Objectives.Count];
        for (int i = 0; i < file.Objectives.Count; i++)
        {
            var o = file.Objectives[i];
            level.Objectives[i] = new ObjectivesInfo
            {
                Instruction = o.Instruction,
                ObjectiveMarker = o.Marker != null ? Beacon(root.Transform, $"{id}Marker{i + 1}", V(o.Marker), o.Reach) : null,
            };
        }

        if (file.Items.Count > 0)
        {
            var itemPoints = new SceneObject(id + "Items");
            level.Items = new ItemSpawner[file.Items.Count];
            for (int i = 0; i < file.Items.Count; i++)
            {
                var entry = file.Items[i];
                var point = new SceneObject($"{id}Item{i}Point", itemPoints.Transform);
                point.Transform.SetPositionAndRotation(V(entry.Position), GameMath.Euler(0, entry.Yaw, 0));
                var item = Item(entry.Kind, file.Seed * 10 + i);
                item.Transform.SetParent(root.Transform, keepWorldPose: false);
                level.Items[i] = new ItemSpawner { Item = item, SpawnPoint = point.Transform };
            }
        }

        root.AddComponent(new LevelContent { Context = context, File = file, Survival = survival });
        return level;
    }

    /// <summary>An objective marker: a pillar of light with a turning gem, and a trigger when reaching it completes the objective.</summary>
    private static SceneObject Beacon(Transform parent, string name, Vector3 at, float reach)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        var pillar = new SceneObject("Beam", o.Transform);
        pillar.Transform.LocalPosition = new Vector3(0, 1.4f, 0);
        pillar.Transform.LocalScale = new Vector3(0.08f, 2.8f, 0.08f);
        pillar.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder, Color = S.Ember, Emission = 0.9f });
        var gem = new SceneObject("Gem", o.Transform);
        gem.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        gem.Transform.LocalScale = new Vector3(0.42f, 0.6f, 0.42f);
        gem.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere, Color = S.Gold, Emission = 0.7f });
        gem.AddComponent(new MarkerSpin());
        o.AddComponent(new PointLight { Color = S.Ember, Intensity = 1.2f, Range = 4f });
        if (reach > 0)
        {
            o.AddComponent(new SphereCollider { Radius = reach, IsTrigger = true });
            o.AddComponent(new Checkpoint());
        }
        return o;
    }

    private static SceneObject Item(ItemKind kind, int seed)
    {
        switch (kind)
        {
            case ItemKind.Flag:
            {
                var flag = SummitFlag.Build("Flag", RockBuilder.SummitPole, pattern: Wardrobe.Flag);
                flag.Transform.LocalScale = new Vector3(RockBuilder.SummitFlagScale);
                return flag;
            }
            case ItemKind.Lantern:
            {
                var o = new SceneObject("Lantern");
                var post = new SceneObject("Post", o.Transform);
                post.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
                post.Transform.LocalScale = new Vector3(0.1f, 1.4f, 0.1f);
                post.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder, Color = Palette.Rgb(0x5A4636) });
                var lamp = new SceneObject("Lamp", o.Transform);
                lamp.Transform.LocalPosition = new Vector3(0, 1.55f, 0);
                lamp.Transform.LocalScale = new Vector3(0.28f);
                lamp.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Sphere, Color = S.Gold, Emission = 1f });
                lamp.AddComponent(new PointLight { Color = S.Gold, Intensity = 1.4f, Range = 5f });
                return o;
            }
            default:
            {
                var o = new SceneObject("Cairn");
                float y = 0;
                for (int i = 0; i < 4; i++)
                {
                    float size = 0.7f - i * 0.14f;
                    var stone = RockFactory.Build(seed * 5 + i, new Vector3(size, size * 0.55f, size * 0.9f), RockStyle.Granite, "Stone" + i);
                    stone.Transform.SetParent(o.Transform, keepWorldPose: false);
                    stone.Transform.LocalPosition = new Vector3(0, y + size * 0.27f, 0);
                    stone.Transform.LocalRotation = GameMath.Euler(0, i * 47f, 0);
                    y += size * 0.5f;
                }
                return o;
            }
        }
    }
}

/// <summary>Turns and bobs an objective marker's gem.</summary>
public sealed class MarkerSpin : Behaviour, IUpdateStep
{
    private Vector3 home;

    protected override void OnStart() => home = Transform.LocalPosition;

    void IUpdateStep.OnUpdate()
    {
        Transform.LocalRotation = GameMath.Euler(0, (float)(GameTime.Time * 90 % 360), 0);
        Transform.LocalPosition = home + new Vector3(0, (float)Math.Sin(GameTime.Time * 2.2) * 0.12f, 0);
    }
}

/// <summary>
/// A level's root: when the controller shows it (only the played level is ever shown), it builds the
/// level's world: scenery and light, ground or fail zone, rocks, hints, the tutorial and the platform
/// generators.
/// </summary>
internal sealed class LevelContent : Behaviour
{
    public LevelContext? Context;
    public LevelFile? File;
    public bool Survival;

    public const float WallGapHalf = 2.2f;

    protected override void OnCreate()
    {
        if (Context == null) return;
        Templates.Building(Build);
    }

    private void Build()
    {
        var file = File;
        var root = Transform;
        var preset = file?.Atmosphere ?? AtmospherePreset.Noon;
        var ground = file?.Ground ?? GroundStyle.Meadow;
        int seed = file?.Seed ?? 1;

        var scenery = new SceneObject("Scenery", root);
        Scenery.Ground(seed, flatRadius: 34f, style: ground).Transform.SetParent(scenery.Transform, false);
        Scenery.Mountains(seed).Transform.SetParent(scenery.Transform, false);
        Scenery.Forest(seed, 42f, 170f, ground == GroundStyle.Snow ? 22 : 40, 34f, ground).Transform.SetParent(scenery.Transform, false);
        Scenery.Clouds(seed, preset == AtmospherePreset.Storm ? 14 : 8).Transform.SetParent(scenery.Transform, false);
        Scenery.ApplyAtmosphere(preset).Transform.SetParent(scenery.Transform, true);

        if (file?.FailZone is { } zone)
        {
            // The valley drops far below a sea of cloud that is the fail zone; the climb starts on a ledge.
            scenery.Transform.LocalPosition = new Vector3(0, -16f, 0);
            var fail = FailZone(root, zone, file, Scenery.Describe(preset).FogColor);
            if (fail.GetComponent<RisingZone>() is { } rising)
            {
                MistGauge.Build(Context!.Hud.HudCanvas, rising);
                // The threat comes from below: the follow view looks down on the climb, so the mist shows.
                if (SceneObject.Find(GamePlayScene.FollowCameraName)?.GetComponent<CamFollow>() is { } follow)
                {
                    follow.OffsetPosition = GamePlayScene.SurvivalFollowOffset;
                    follow.Transform.Rotation = GameMath.Euler(GamePlayScene.SurvivalFollowPitch, 0, 0);
                }
            }
        }
        else
        {
            var floor = new SceneObject("Floor", root) { Tag = "plane" };
            floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 40f) });
        }
        if (file == null) return;

        var rocks = new List<SceneObject>(file.Rocks.Count);
        for (int i = 0; i < file.Rocks.Count; i++) rocks.Add(RockBuilder.Build(ToPlan(file.Rocks[i], i, seed), root));
        if (file.Hints.Count > 0) Hints(file, rocks);
        if (file.Tutorial != null) Tutorial(file.Tutorial);
        for (int i = 0; i < file.Generators.Count; i++) Generator(root, file.Generators[i], i);
    }

    internal static RockPlan ToPlan(RockEntry r, int index, int levelSeed)
    {
        var plan = new RockPlan
        {
            Name = r.Id ?? "Rock" + index.ToString(CultureInfo.InvariantCulture),
            Position = new Vector3(r.Position[0], r.Position[1], r.Position[2]),
            Size = new Vector3(r.Size[0], r.Size[1], r.Size[2]),
            Yaw = r.Yaw,
            Style = r.Style,
            Seed = r.Seed != 0 ? r.Seed : levelSeed * 100 + index + 1,
            Deadly = r.Deadly,
            Movable = r.Loose,
        };
        foreach (var p in r.Paths)
            plan.Paths.Add(new PathPlan { Name = p.Final ? RockStuck.FinalPathName : RockStuck.ClimbPathTag, Along = p.Along, Height = p.Height, Width = p.Width });
        if (r.ShoveDirection is { } shove)
        {
            plan.Pushable = true;
            plan.ShoveDirection = new Vector3(shove[0], shove[1], shove[2]);
            plan.PushSpeed = r.ShoveSpeed;
        }
        if (r.Turn is { } turn)
        {
            plan.CanRotate = true;
            plan.TurnDegrees = turn.Degrees;
            plan.TurnSeconds = turn.Seconds;
            if (turn.OnEnter) plan.CanChngPlceOnPlrEntr = true;
        }
        if (r.Slide is { } slide)
        {
            plan.MoveAxis = new Vector3(slide.Axis[0], slide.Axis[1], slide.Axis[2]);
            plan.Speed = slide.Speed;
            switch (slide.When)
            {
                case SlideWhen.Always: plan.CanChangePlace = true; break;
                case SlideWhen.OnEnter: plan.CanChngPlceOnPlrEntr = true; break;
                default: plan.CanChngPlceOnPlrEntr = true; plan.KeepMoveAftrPlrExit = true; break;
            }
        }
        if (r.Pull is { } pull)
        {
            plan.PullObjects = true;
            plan.KeepPulling = pull.Keep;
            plan.CastRadius = pull.Radius;
            plan.CastDistance = pull.Distance;
        }
        if (r.Push is { } push)
        {
            plan.PushObjects = true;
            plan.KeepPushing = push.Keep;
            plan.CastRadius = push.Radius;
            plan.CastDistance = push.Distance;
        }
        return plan;
    }

    private static SceneObject FailZone(Transform root, FailZoneEntry zone, LevelFile file, Color fog)
    {
        // Ground only where the climb starts; everything else drops into the zone.
        var pad = PlatformFactory.Build(file.Seed, PlatformStyle.Stone, length: 6f, depth: 4f, name: "StartPad");
        pad.Tag = "plane";
        pad.Transform.SetParent(root, keepWorldPose: false);
        pad.Transform.LocalPosition = new Vector3(file.Spawn.Position[0], -PlatformFactory.DeckTop, file.Spawn.Position[2]);
        pad.GetComponent<ShapeBounds>()!.AddBoxCollider();

        var o = new SceneObject("FailZone", root);
        o.Transform.LocalPosition = new Vector3(0, zone.Height, 0);
        if (zone.Rise > 0) RisingMist.Build(o.Transform, file.Seed);
        else
        {
            var surface = new SceneObject("Surface", o.Transform);
            surface.AddComponent(new MeshRenderer
            {
                Mesh = MeshBuilder.Box(new Vector3(400f, 0.1f, 400f)),
                Color = Color.Lerp(fog, Color.White, 0.25f),
                Emission = 0.35f,
            });
        }
        var volume = new SceneObject("Volume", o.Transform) { Layer = Layers.FailZone };
        for (int layer = 0; layer < 32; layer++)
            if (layer != Layers.Player) Physics.IgnoreLayerCollision(Layers.FailZone, layer);
        volume.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
        volume.AddComponent(new BoxCollider { Size = new Vector3(90f, 3f, 70f), IsTrigger = true });
        volume.AddComponent(new TriggerEnterFail());
        if (zone.Rise > 0) o.AddComponent(new RisingZone { Speed = zone.Rise, Delay = zone.Delay, Reach = zone.Reach, CatchUp = zone.CatchUp });
        return o;
    }

    /// <summary>The first level's rock hints: labels the rocks show in turn as the climber gets on them
    /// and presses the camera and move buttons.</summary>
    private void Hints(LevelFile file, List<SceneObject> rocks)
    {
        var hud = Context!.Hud;
        var hintRoot = Widgets.Fill("RockHints", hud.HudCanvas);
        for (int i = 0; i < file.Hints.Count; i++)
        {
            var chip = Widgets.Rect(hintRoot.Transform, new() { Name = "Hint" + i, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -200), Size = new Vector2(700, 64), Pivot = new Vector2(0.5f, 1) });
            Widgets.Panel(chip, S.Card, 32f);
            Widgets.Icon(chip.Transform, new() { Name = "HintIcon" + i, Image = InterfaceIcons.Flag, Color = S.Ember, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(38, 0), Size = 32 });
            Widgets.Label(chip.Transform, new() { Name = "HintText" + i, Text = file.Hints[i], FontSize = S.Body, Color = S.Text, Align = TextAlign.Left, Anchor = new Vector2(0, 0.5f), Offset = new Vector2(68, 0), Size = new Vector2(610, 52), Pivot = new Vector2(0, 0.5f) });
            chip.SetActive(false);
        }
        var hinted = new List<RockMovment>();
        for (int i = 0; i < file.Rocks.Count; i++)
        {
            var entry = file.Rocks[i];
            if (entry.Hints.Count == 0 && entry.NextHints.Count == 0) continue;
            var rock = rocks[i];
            var movement = rock.GetComponent<RockMovment>() ?? rock.AddComponent(new RockMovment { layermask = 1 << Layers.Rock });
            movement.Tutorial = hintRoot;
            movement.InstToOn = new SceneObject[entry.Hints.Count];
            for (int h = 0; h < entry.Hints.Count; h++) movement.InstToOn[h] = hintRoot.Transform.GetChild(entry.Hints[h]).SceneObject;
            movement.TutorialIndexes = entry.NextHints.ToArray();
            hinted.Add(movement);
        }
        var relay = hintRoot.AddComponent(new RockHintRelay { Rocks = hinted.ToArray() });
        hud.CameraButton.OnClick.AddListener(relay.CameraPressed);
    }

    /// <summary>The tutorial's instruction cards on the tutorial panel, each lifting one control of the played
    /// character. They come on the first play, until the last card has been acknowledged, and again when the
    /// player asks for them; otherwise the tutorial has no cards and its objective is met at once.</summary>
    private void Tutorial(TutorialEntry entry)
    {
        var hud = Context!.Hud;
        var panel = hud.TutorialPanel;
        string suffix = Context.Controller.currentPlayer.ToString(CultureInfo.InvariantCulture);
        var tutorial = new GameTutorial { InstructionDelay = entry.Delay, TimeScale = entry.TimeScale, TutorialPanel = panel };
        var holder = new SceneObject("GameTutorial", Transform);
        if (TutorialProgress.Seen)
        {
            holder.AddComponent(tutorial);
            hud.GuideButton.SceneObject.SetActive(true);
            return;
        }
        for (int i = 0; i < entry.Steps.Count; i++)
        {
            var step = entry.Steps[i];
            // High on the screen, under the objective, so the climber stays in sight below it.
            var card = Widgets.Rect(panel.Transform, new() { Name = "Instruction" + (i + 1), Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 108), Size = new Vector2(620, 200), Pivot = new Vector2(0.5f, 0) });
            Widgets.Panel(card, S.Card, 28f);
            Widgets.Label(card.Transform, new() { Name = "InstructionStep" + (i + 1), Text = $"STEP {i + 1} OF {entry.Steps.Count}", FontSize = 16f, Color = S.Ember, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 20), Size = new Vector2(560, 22), Pivot = new Vector2(0.5f, 0) });
            Widgets.Label(card.Transform, new() { Name = "InstructionText" + (i + 1), Text = step.Text, FontSize = S.Body, Color = S.Text, Align = TextAlign.Center, Anchor = new Vector2(0.5f, 0), Offset = new Vector2(0, 48), Size = new Vector2(560, 70), Pivot = new Vector2(0.5f, 0) });
            var ok = Widgets.Button(card.Transform, new() { Name = "InstructionOk" + (i + 1), Label = "Got it", Icon = InterfaceIcons.Check, Color = S.Ember, Anchor = new Vector2(0.5f, 1), Offset = new Vector2(0, -22), Size = new Vector2(220, 60), Pivot = new Vector2(0.5f, 1) });
            ok.SceneObject.AddComponent(new VirtualButtonClick { Button = GamePlayScene.ConfirmButton });
            Transform? target = null;
            if (step.Target != null) target = (SceneObject.Find(step.Target) ?? SceneObject.Find(step.Target + suffix))?.Transform;
            if (step.Target != null && target == null) Log.Error($"Tutorial step {i + 1}: no on-screen element '{step.Target}' to show.");
            tutorial.Instructions.Add(new GameTutorial.Tutorial { QueueID = i + 1, Instruction = card, TargetObject = target });
        }
        holder.AddComponent(tutorial);
        holder.AddComponent(new TutorialProgress { Tutorial = tutorial });
    }

    private static void Generator(Transform root, GeneratorEntry g, int index)
    {
        var point = new SceneObject("GenerationPoint" + index, root);
        point.AddComponent(new FollowMainPlayer { Offset = new Vector3(0, g.Ahead, 0) });
        var o = new SceneObject((g.Side == GeneratorSide.Left ? "Left" : "Right") + "Generator" + index, root);
        o.Transform.SetPositionAndRotation(new Vector3(g.Position[0], g.Position[1], g.Position[2]), GameMath.Euler(0, g.Yaw, 0));
        PlatformGenerator generator = g.Side == GeneratorSide.Left ? new LeftPlatformGenerator() : new RightPlatformGenerator();
        generator.Platform = SurvivalLedgeTemplate.Path;
        generator.GenerationPoint = point.Transform;
        generator.MinDistInBetweenyaxis = g.MinGap;
        generator.MaxDistInBetweenyaxis = g.MaxGap;
        o.AddComponent(generator);
    }
}

/// <summary>Advances the rock hints from the camera button and from the move buttons, however they are pressed.</summary>
internal sealed class RockHintRelay : Behaviour, IUpdateStep
{
    public RockMovment[] Rocks = [];

    public void CameraPressed()
    {
        for (int i = 0; i < Rocks.Length; i++) Rocks[i].CamBtnPressed();
    }

    void IUpdateStep.OnUpdate()
    {
        if (!VirtualInput.WasPressed("leftmove") && !VirtualInput.WasPressed("rightmove")) return;
        for (int i = 0; i < Rocks.Length; i++) Rocks[i].MoveButtonPressed();
    }
}

/// <summary>The survival columns' ledge: a square slab of rock whose face is one tall grip.</summary>
public static class SurvivalLedgeTemplate
{
    public const string Path = "Level/SurvivalLedge";
    public const float Side = 3f;

    public static void Register()
    {
        if (Templates.Exists(Path)) return;
        Templates.Register(Path, () => RockBuilder.Build(new RockPlan
        {
            Name = "Ledge",
            Seed = 41,
            Size = new Vector3(Side, Side, 1.4f),
            Style = RockStyle.Snowy,
            Paths =
            {
                new PathPlan { Height = -0.9f, Width = Side - 0.5f },
                new PathPlan { Height = 0.1f, Width = Side - 0.5f },
                new PathPlan { Height = 1.0f, Width = Side - 0.5f },
            },
        }));
    }
}

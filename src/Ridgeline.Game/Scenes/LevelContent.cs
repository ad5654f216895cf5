/*
 * Builds the world of one level from its level file as soon as the component is created. OnCreate
 * hands Build to Templates, and Build works from back to front: scenery, then a fail zone or a
 * flat floor, then rocks, hints, tutorial and platform generators. The order matters, because
 * hints attach to rocks by list position and so need the finished rock list. Without a level file,
 * Build uses default scenery and a floor and stops there. The objects hang under this component's
 * transform, while HUD parts go on the canvas and tutorial panel reached through Context.
 */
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

namespace Ridgeline.Scenes;

using S = Ridgeline.Engine.UI.Theme;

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

    /// <summary>
    /// Without a Context nothing is built at all. The later steps read Context with a
    /// null-forgiving operator and rely on this check, so Build must not be called by a path that
    /// skips it.
    /// </summary>
    protected override void OnCreate()
    {
        if (Context == null) return;
        Templates.Building(Build);
    }

    private void Build()
    {
        // A missing file is allowed: each setting falls back on its own, to Noon, Meadow and seed
        // 1, which is enough for the scenery and floor below.
        var file = File;
        var root = Transform;
        var preset = file?.Atmosphere ?? AtmospherePreset.Noon;
        var ground = file?.Ground ?? GroundStyle.Meadow;
        int seed = file?.Seed ?? 1;

        // The backdrop is gathered under one parent so that the fail zone branch can lower it with
        // a single position change.
        var scenery = new SceneObject("Scenery", root);
        Scenery.Ground(seed, flatRadius: 34f, style: ground).Transform.SetParent(scenery.Transform, false);
        Scenery.Mountains(seed).Transform.SetParent(scenery.Transform, false);
        Scenery.Forest(seed, 42f, 170f, ground == GroundStyle.Snow ? 22 : 40, 34f, ground).Transform.SetParent(scenery.Transform, false);
        Scenery.Clouds(seed, preset == AtmospherePreset.Storm ? 14 : 8).Transform.SetParent(scenery.Transform, false);
        // The atmosphere object alone is parented with true, which keeps its world pose; the
        // others take their pose relative to the scenery parent.
        Scenery.ApplyAtmosphere(preset).Transform.SetParent(scenery.Transform, true);

        if (file?.FailZone is { } zone)
        {
            // The valley drops far below a sea of cloud that is the fail zone; the climb starts on a ledge.
            scenery.Transform.LocalPosition = new Vector3(0, -16f, 0);
            var fail = FailZone(root, zone, file, Scenery.Describe(preset).FogColor);
            // FailZone adds a RisingZone only when the entry's Rise is above zero. A still zone
            // therefore gets no mist gauge and leaves the follow camera as it was.
            if (fail.GetComponent<RisingZone>() is { } rising)
            {
                MistGauge.Build(Context!.Hud.HudCanvas, rising);
                // The threat comes from below: the follow view looks down on the climb, so the mist shows.
                if (SceneObject.Find(GamePlayScene.FollowCameraName)?.GetComponent<CamFollow>() is { } follow)
                {
                    // The camera is looked up by name and may be absent, in which case only the
                    // gauge is added. Offset and pitch change together, since a new offset with
                    // the old pitch would aim the view elsewhere.
                    follow.OffsetPosition = GamePlayScene.SurvivalFollowOffset;
                    follow.Transform.Rotation = GameMath.Euler(GamePlayScene.SurvivalFollowPitch, 0, 0);
                }
            }
        }
        else
        {
            var floor = new SceneObject("Floor", root) { Tag = "plane" };
            // The collider is 1 unit thick and centred at -0.5, so its top surface lies at exactly
            // y = 0 in the level's space.
            floor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 40f) });
        }
        if (file == null) return;

        // This list keeps the order of file.Rocks, one object per entry. Hints reads rocks[i]
        // beside file.Rocks[i], so no rock may be skipped or sorted here.
        var rocks = new List<SceneObject>(file.Rocks.Count);
        for (int i = 0; i < file.Rocks.Count; i++) rocks.Add(RockBuilder.Build(ToPlan(file.Rocks[i], i, seed), root));
        if (file.Hints.Count > 0) Hints(file, rocks);
        if (file.Tutorial != null) Tutorial(file.Tutorial);
        for (int i = 0; i < file.Generators.Count; i++) Generator(root, file.Generators[i], i);
    }

    /// <summary>
    /// Translates one rock entry into the plan RockBuilder takes, without touching the scene.
    /// Optional parts of the entry switch on their own flags, and an absent part leaves the plan's
    /// defaults alone.
    /// </summary>
    internal static RockPlan ToPlan(RockEntry r, int index, int levelSeed)
    {
        // An unnamed rock is called after its index, such as "Rock2". Seed 0 means "derive one":
        // level seed 7 and index 2 give 7 * 100 + 2 + 1 = 703. Level 7's first hundred rocks take
        // 701 to 800 and level 8 starts at 801, so neighbouring levels share no derived seed up to
        // that count. Reordering rocks changes the derived seeds and default names.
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
        // The name carries meaning: a final path gets FinalPathName, every other path the common
        // ClimbPathTag.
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
        // The slide's When picks the flags: Always moves without waiting for the player, OnEnter
        // waits for the player to get on, and any other value also waits but sets the flag to keep
        // moving after the player leaves.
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
        // Pull and push share CastRadius and CastDistance in the plan. If an entry has both, the
        // values written here replace those from the pull.
        if (r.Push is { } push)
        {
            plan.PushObjects = true;
            plan.KeepPushing = push.Keep;
            plan.CastRadius = push.Radius;
            plan.CastDistance = push.Distance;
        }
        return plan;
    }

    /// <summary>
    /// Creates the start pad and the zone under it, and returns the zone object so that Build can
    /// look for a RisingZone on it.
    /// </summary>
    private static SceneObject FailZone(Transform root, FailZoneEntry zone, LevelFile file, Color fog)
    {
        // Ground only where the climb starts; everything else drops into the zone.
        var pad = PlatformFactory.Build(file.Seed, PlatformStyle.Stone, length: 6f, depth: 4f, name: "StartPad");
        pad.Tag = "plane";
        pad.Transform.SetParent(root, keepWorldPose: false);
        // Only X and Z come from the spawn point. Y is minus DeckTop, which brings the deck to
        // height 0, the same level as the top of the plain floor.
        pad.Transform.LocalPosition = new Vector3(file.Spawn.Position[0], -PlatformFactory.DeckTop, file.Spawn.Position[2]);
        pad.GetComponent<ShapeBounds>()!.AddBoxCollider();

        var o = new SceneObject("FailZone", root);
        o.Transform.LocalPosition = new Vector3(0, zone.Height, 0);
        if (zone.Rise > 0) RisingMist.Build(o.Transform, file.Seed);
        else
        {
            var surface = new SceneObject("Surface", o.Transform);
            // A still zone is shown as a thin, wide slab in the fog colour, mixed a quarter of the
            // way to white so it stands out a little from the haze around it.
            surface.AddComponent(new MeshRenderer
            {
                Mesh = MeshBuilder.Box(new Vector3(400f, 0.1f, 400f)),
                Color = Color.Lerp(fog, Color.White, 0.25f),
                Emission = 0.35f,
            });
        }
        var volume = new SceneObject("Volume", o.Transform) { Layer = Layers.FailZone };
        // Collisions of the FailZone layer are switched off against all 32 layers but the
        // player's, so a loose rock falling in does not set off the trigger. The setting belongs
        // to the layer pair, not to this one volume.
        for (int layer = 0; layer < 32; layer++)
            if (layer != Layers.Player) Physics.IgnoreLayerCollision(Layers.FailZone, layer);
        // The box is 3 high and centred 1.5 below its parent, so the trigger begins at the zone's
        // height and reaches 3 units down.
        volume.Transform.LocalPosition = new Vector3(0, -1.5f, 0);
        volume.AddComponent(new BoxCollider { Size = new Vector3(90f, 3f, 70f), IsTrigger = true });
        volume.AddComponent(new TriggerEnterFail());
        // The component goes on the parent of both the mist and the trigger volume, so what is
        // seen and what fails the player stay under one transform.
        if (zone.Rise > 0) o.AddComponent(new RisingZone { Speed = zone.Rise, Delay = zone.Delay, Reach = zone.Reach, CatchUp = zone.CatchUp });
        return o;
    }

    /// <summary>The first level's rock hints: labels the rocks show in turn as the climber gets on them
    /// and presses the camera and move buttons.</summary>
    private void Hints(LevelFile file, List<SceneObject> rocks)
    {
        var hud = Context!.Hud;
        var hintRoot = Widgets.Fill("RockHints", hud.HudCanvas);
        // Chip i becomes child i of hintRoot. The rock entries refer to hints by that index, so
        // nothing else may be added to hintRoot before or between the chips.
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
            // A rock with neither kind of hint is left untouched and stays out of the relay's
            // list.
            if (entry.Hints.Count == 0 && entry.NextHints.Count == 0) continue;
            var rock = rocks[i];
            // A rock may already carry a movement component, which is then reused with its
            // settings. Otherwise one is added whose mask has only the Rock layer's bit set.
            var movement = rock.GetComponent<RockMovment>() ?? rock.AddComponent(new RockMovment { layermask = 1 << Layers.Rock });
            movement.Tutorial = hintRoot;
            movement.InstToOn = new SceneObject[entry.Hints.Count];
            // Hint numbers become objects here: entry.Hints of 0 and 2 gives Hint0 and Hint2. A
            // number outside file.Hints has no chip to point to.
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
        // Once the tutorial has been seen, the component is still added but with an empty
        // instruction list, and the guide button is shown as the way to ask for the cards again.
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
            // The exact name is tried first, then the name with the current player's index added,
            // so a step aimed at "Jump" also finds "Jump0" for player 0. With neither, the error
            // is logged and the card is still queued without a target.
            if (step.Target != null) target = (SceneObject.Find(step.Target) ?? SceneObject.Find(step.Target + suffix))?.Transform;
            if (step.Target != null && target == null) Log.Error($"Tutorial step {i + 1}: no on-screen element '{step.Target}' to show.");
            tutorial.Instructions.Add(new GameTutorial.Tutorial { QueueID = i + 1, Instruction = card, TargetObject = target });
        }
        // Attached only after the loop, so the component has its full instruction list from the
        // start.
        holder.AddComponent(tutorial);
        holder.AddComponent(new TutorialProgress { Tutorial = tutorial });
    }

    private static void Generator(Transform root, GeneratorEntry g, int index)
    {
        var point = new SceneObject("GenerationPoint" + index, root);
        // The point follows the player at a height offset of g.Ahead, and the generator below uses
        // it as its GenerationPoint.
        point.AddComponent(new FollowMainPlayer { Offset = new Vector3(0, g.Ahead, 0) });
        var o = new SceneObject((g.Side == GeneratorSide.Left ? "Left" : "Right") + "Generator" + index, root);
        o.Transform.SetPositionAndRotation(new Vector3(g.Position[0], g.Position[1], g.Position[2]), GameMath.Euler(0, g.Yaw, 0));
        // The side decides the class as well as the object's name. The fields are filled before
        // AddComponent, so the generator is complete when it joins the scene.
        PlatformGenerator generator = g.Side == GeneratorSide.Left ? new LeftPlatformGenerator() : new RightPlatformGenerator();
        generator.Platform = SurvivalLedgeTemplate.Path;
        generator.GenerationPoint = point.Transform;
        generator.MinDistInBetweenyaxis = g.MinGap;
        generator.MaxDistInBetweenyaxis = g.MaxGap;
        o.AddComponent(generator);
    }
}

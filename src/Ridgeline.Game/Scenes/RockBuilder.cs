using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Physics;
using Ridgeline.Gameplay;
using Ridgeline.Level;
using Ridgeline.Scenes.Art;

namespace Ridgeline.Scenes;

/// <summary>A climbing path on a rock's climbing face (the face at the rock's local -Z).</summary>
public sealed class PathPlan
{
    /// <summary>"climbpath" for an ordinary path; "last" marks the summit.</summary>
    public string Name { get; set; } = "climbpath";
    /// <summary>Centre along the face, in the rock's local X.</summary>
    public float Along { get; set; }
    /// <summary>Height above the rock's centre.</summary>
    public float Height { get; set; }
    public float Width { get; set; } = 2f;
}

/// <summary>Everything a level designer sets on one rock.</summary>
public sealed class RockPlan
{
    public string Name { get; set; } = "Rock";
    public Vector3 Position { get; set; }
    /// <summary>Yaw in degrees; the climbing face looks along -forward, so 90 is a wall on the right
    /// (climbed facing +X) and -90 a wall on the left.</summary>
    public float Yaw { get; set; }
    /// <summary>Width along the face, height, depth into the wall.</summary>
    public Vector3 Size { get; set; } = new(3f, 2f, 1.6f);
    public RockStyle Style { get; set; } = RockStyle.Granite;
    public int Seed { get; set; }
    public List<PathPlan> Paths { get; set; } = new();
    /// <summary>Kills on touch (tag "rockup").</summary>
    public bool Deadly { get; set; }
    /// <summary>Can be pulled or pushed by other rocks (tag "rock").</summary>
    public bool Movable { get; set; }
    /// <summary>Has exactly five children, so a pushing rock shoves it towards <see cref="ShoveDirection"/>.</summary>
    public bool Pushable { get; set; }
    public Vector3 ShoveDirection { get; set; } = Vector3.UnitX;

    // Movement, as RockMovment takes it.
    public bool CanRotate { get; set; }
    /// <summary>Swing of a turning rock either side of its yaw, in degrees; 180 or more spins it round.</summary>
    public float TurnDegrees { get; set; } = 25f;
    public float TurnSeconds { get; set; } = 6f;
    public bool CanChangePlace { get; set; }
    public bool CanChngPlceOnPlrEntr { get; set; }
    public bool KeepMoveAftrPlrExit { get; set; }
    public Vector3 MoveAxis { get; set; }
    public float Speed { get; set; }
    public bool PullObjects { get; set; }
    public bool PushObjects { get; set; }
    public bool KeepPulling { get; set; }
    public bool KeepPushing { get; set; }
    public float PushSpeed { get; set; } = 0.005f;
    public float CastRadius { get; set; } = 1f;
    public float CastDistance { get; set; } = 8f;

    public bool Moves => CanRotate || CanChangePlace || CanChngPlceOnPlrEntr || PullObjects || PushObjects || Pushable;
}

/// <summary>
/// Builds a rock from its plan: the rock object itself carries its mesh, its solid collider, its tag
/// and its behaviour, so casts and contacts that hit it find the rock; its paths are children.
/// </summary>
public static class RockBuilder
{
    public static SceneObject Build(RockPlan plan, Transform? parent = null)
    {
        var style = plan.Deadly ? RockStyle.Deadly : plan.Style;
        var rock = RockFactory.Build(plan.Seed, plan.Size, style, plan.Name);
        if (parent != null) rock.Transform.SetParent(parent, keepWorldPose: false);
        rock.Layer = Layers.Rock;
        rock.Tag = plan.Deadly ? "rockup" : plan.Movable || plan.Pushable ? RockMovment.RockTag : SceneObject.NoTag;
        rock.Transform.LocalPosition = plan.Position;
        rock.Transform.LocalRotation = GameMath.Euler(0, plan.Yaw, 0);
        rock.AddComponent(new BoxCollider { Size = plan.Size, Friction = 0.1f });

        // The factory's own children (spikes, glow) come first; a pushable rock is padded to five.
        if (plan.Pushable)
        {
            if (rock.Transform.ChildCount > 0) throw new InvalidOperationException($"Rock '{plan.Name}': a pushable rock cannot be deadly");
            var keep = new SceneObject("Anchor", rock.Transform);
            keep.Transform.LocalPosition = new Vector3(0, -plan.Size.Y / 2, 0);
            var target = new SceneObject("ShoveTarget", rock.Transform);
            target.Transform.LocalPosition = plan.ShoveDirection * 1f;
        }
        foreach (var path in plan.Paths) AddPath(rock, plan, path);
        if (plan.Pushable)
        {
            int pad = 0;
            while (rock.Transform.ChildCount < RockMovment.PushableChildCount)
                new SceneObject($"Moss{pad++}", rock.Transform).Transform.LocalPosition = new Vector3(0, plan.Size.Y / 2, 0);
            if (rock.Transform.ChildCount != RockMovment.PushableChildCount)
                throw new InvalidOperationException($"Rock '{plan.Name}': a pushable rock has room for {RockMovment.PushableChildCount - 2} paths");
        }

        if (plan.Moves)
        {
            Animator? turn = null;
            if (plan.CanRotate)
            {
                turn = rock.AddComponent(new Animator { Enabled = false });
                var clip = new AnimationClip("Turn", loop: true);
                float t = Math.Max(0.5f, plan.TurnSeconds), a = plan.TurnDegrees, y = plan.Yaw;
                if (a >= 180f) clip.EulerAngles("", (0, new Vector3(0, y, 0)), (t, new Vector3(0, y + 360, 0)));
                else clip.EulerAngles("", (0, new Vector3(0, y, 0)), (t / 4, new Vector3(0, y + a, 0)), (3 * t / 4, new Vector3(0, y - a, 0)), (t, new Vector3(0, y, 0)));
                turn.AddState("Turn", clip);
            }
            rock.AddComponent(new RockMovment
            {
                CanRotate = plan.CanRotate,
                RockAnimation = turn,
                CanChangePlace = plan.CanChangePlace,
                CanChngPlceOnPlrEntr = plan.CanChngPlceOnPlrEntr,
                KeepMoveAftrPlrExit = plan.KeepMoveAftrPlrExit,
                MoveAxis = plan.MoveAxis,
                Speed = plan.Speed,
                PullObjects = plan.PullObjects,
                PushObjects = plan.PushObjects,
                KeepPulling = plan.KeepPulling,
                KeepPushing = plan.KeepPushing,
                PushSpeed = plan.PushSpeed,
                SphereRadius = plan.CastRadius,
                MaxDistance = plan.CastDistance,
                layermask = 1 << Layers.Rock,
            });
        }
        return rock;
    }

    /// <summary>The summit flag on a short pole, scaled up: a big cloth that stays in the follow view.</summary>
    public const float SummitFlagScale = 1.7f, SummitPole = 1.5f;

    /// <summary>A path: a trigger strip just proud of the climbing face, drawn as grips, with a flag on the summit.</summary>
    public static SceneObject AddPath(SceneObject rock, RockPlan plan, PathPlan path)
    {
        var o = new SceneObject(path.Name, rock.Transform) { Tag = RockStuck.ClimbPathTag, Layer = Layers.ClimbPath };
        o.Transform.LocalPosition = new Vector3(path.Along, path.Height, -plan.Size.Z / 2 - 0.12f);
        o.AddComponent(new BoxCollider { Size = new Vector3(path.Width, 1.0f, 0.3f), IsTrigger = true });
        var grips = GripFactory.Build(path.Width, plan.Seed * 31 + (int)(path.Along * 10), rope: Wardrobe.Rope);
        grips.Transform.SetParent(o.Transform, keepWorldPose: false);
        grips.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        if (path.Name == RockStuck.FinalPathName)
        {
            var flag = SummitFlag.Build(poleHeight: SummitPole, pattern: Wardrobe.Flag);
            flag.Transform.SetParent(o.Transform, keepWorldPose: false);
            flag.Transform.LocalPosition = new Vector3(path.Width / 2 - 0.2f, plan.Size.Y / 2 - path.Height + 0.05f, 0.3f);
            // Big enough to read from the follow view's distance as the goal.
            flag.Transform.LocalScale = new Vector3(SummitFlagScale);
        }
        return o;
    }
}

using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Physics;
using Ridgeline.Gameplay;
using Ridgeline.Scenes.Art;

namespace Ridgeline.Scenes;

/// <summary>A climbing path on a rock's climbing face (the face at the rock's local -Z).</summary>
public sealed class PathSpec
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
public sealed class RockSpec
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
    public List<PathSpec> Paths { get; set; } = new();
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
/// Builds a rock from its spec: the rock object itself carries its mesh, its solid collider, its tag
/// and its behaviour, so casts and contacts that hit it find the rock; its paths are children.
/// </summary>
public static class RockBuilder
{
    public static SceneObject Build(RockSpec spec, Transform? parent = null)
    {
        var style = spec.Deadly ? RockStyle.Deadly : spec.Style;
        var rock = RockFactory.Build(spec.Seed, spec.Size, style, spec.Name);
        if (parent != null) rock.Transform.SetParent(parent, keepWorldPose: false);
        rock.Layer = Layers.Rock;
        rock.Tag = spec.Deadly ? "rockup" : spec.Movable || spec.Pushable ? RockMovment.RockTag : "Untagged";
        rock.Transform.LocalPosition = spec.Position;
        rock.Transform.LocalRotation = GameMath.Euler(0, spec.Yaw, 0);
        rock.AddComponent(new BoxCollider { Size = spec.Size, Friction = 0.1f });

        // The factory's own children (spikes, glow) come first; a pushable rock is padded to five.
        if (spec.Pushable)
        {
            if (rock.Transform.ChildCount > 0) throw new InvalidOperationException($"Rock '{spec.Name}': a pushable rock cannot be deadly");
            var keep = new SceneObject("Anchor", rock.Transform);
            keep.Transform.LocalPosition = new Vector3(0, -spec.Size.Y / 2, 0);
            var target = new SceneObject("ShoveTarget", rock.Transform);
            target.Transform.LocalPosition = spec.ShoveDirection * 1f;
        }
        foreach (var path in spec.Paths) AddPath(rock, spec, path);
        if (spec.Pushable)
        {
            int pad = 0;
            while (rock.Transform.ChildCount < RockMovment.PushableChildCount)
                new SceneObject($"Moss{pad++}", rock.Transform).Transform.LocalPosition = new Vector3(0, spec.Size.Y / 2, 0);
            if (rock.Transform.ChildCount != RockMovment.PushableChildCount)
                throw new InvalidOperationException($"Rock '{spec.Name}': a pushable rock has room for {RockMovment.PushableChildCount - 2} paths");
        }

        if (spec.Moves)
        {
            Animator? turn = null;
            if (spec.CanRotate)
            {
                turn = rock.AddComponent(new Animator { Enabled = false });
                var clip = new AnimationClip("Turn", loop: true);
                float t = Math.Max(0.5f, spec.TurnSeconds), a = spec.TurnDegrees, y = spec.Yaw;
                if (a >= 180f) clip.EulerAngles("", (0, new Vector3(0, y, 0)), (t, new Vector3(0, y + 360, 0)));
                else clip.EulerAngles("", (0, new Vector3(0, y, 0)), (t / 4, new Vector3(0, y + a, 0)), (3 * t / 4, new Vector3(0, y - a, 0)), (t, new Vector3(0, y, 0)));
                turn.AddState("Turn", clip);
            }
            rock.AddComponent(new RockMovment
            {
                CanRotate = spec.CanRotate,
                RockAnimation = turn,
                CanChangePlace = spec.CanChangePlace,
                CanChngPlceOnPlrEntr = spec.CanChngPlceOnPlrEntr,
                KeepMoveAftrPlrExit = spec.KeepMoveAftrPlrExit,
                MoveAxis = spec.MoveAxis,
                Speed = spec.Speed,
                PullObjects = spec.PullObjects,
                PushObjects = spec.PushObjects,
                KeepPulling = spec.KeepPulling,
                KeepPushing = spec.KeepPushing,
                PushSpeed = spec.PushSpeed,
                SphereRadius = spec.CastRadius,
                MaxDistance = spec.CastDistance,
                layermask = 1 << Layers.Rock,
            });
        }
        return rock;
    }

    /// <summary>A path: a trigger strip just proud of the climbing face, drawn as grips, with a flag on the summit.</summary>
    public static SceneObject AddPath(SceneObject rock, RockSpec spec, PathSpec path)
    {
        var o = new SceneObject(path.Name, rock.Transform) { Tag = RockStuck.ClimbPathTag, Layer = Layers.ClimbPath };
        o.Transform.LocalPosition = new Vector3(path.Along, path.Height, -spec.Size.Z / 2 - 0.12f);
        o.AddComponent(new BoxCollider { Size = new Vector3(path.Width, 1.0f, 0.3f), IsTrigger = true });
        var grips = GripFactory.Build(path.Width, spec.Seed * 31 + (int)(path.Along * 10));
        grips.Transform.SetParent(o.Transform, keepWorldPose: false);
        grips.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        if (path.Name == RockStuck.FinalPathName)
        {
            var flag = SummitFlag.Build();
            flag.Transform.SetParent(o.Transform, keepWorldPose: false);
            flag.Transform.LocalPosition = new Vector3(path.Width / 2 - 0.2f, spec.Size.Y / 2 - path.Height + 0.05f, 0.3f);
        }
        return o;
    }
}

/*
 * Checks the generated art at mesh level: triangle budgets, closed and outward-facing shapes,
 * repeatable rocks, flat ground and platform bounds. The budget test looks each name from Pieces
 * up in Piece, which gathers the meshes and their shared limit, and passes them to MeshCheck. The
 * shape test draws into a Sketch and checks the built mesh from a point that must lie inside the
 * surface. Tests that build scene objects first make a host with ArtHost.With, and the small
 * helpers at the end pull the meshes back out of those objects.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art.Tests;

public class MeshTests
{
    /// <summary>
    /// Each name here needs an arm in Piece, which throws ArgumentException for a name it does not
    /// know, so a new piece has to be added in both places.
    /// </summary>
    public static TheoryData<string> Pieces => new()
    {
        "climber.red", "climber.teal", "climber.amber", "rock.granite", "rock.sandstone", "rock.mossy", "rock.snowy", "rock.deadly",
        "rock.tiny", "grips", "flag", "ground", "ground.snow", "mountains", "forest", "pine", "cloud", "platform.wood",
        "platform.stone", "dust",
    };

    /// <summary>Every mesh of a piece, with the most triangles the piece may draw.</summary>
    private static (Mesh[] Meshes, int Budget) Piece(string name) => name switch
    {
        "climber.red" => (ClimberMeshes(ClimberLook.Red), 1500),
        "climber.teal" => (ClimberMeshes(ClimberLook.Teal), 1500),
        "climber.amber" => (ClimberMeshes(ClimberLook.Amber), 1500),
        "rock.granite" => (RockMeshes(11, new(4, 6, 2.5f), RockStyle.Granite), 800),
        "rock.sandstone" => (RockMeshes(12, new(3, 3, 3), RockStyle.Sandstone), 800),
        "rock.mossy" => (RockMeshes(13, new(8, 5, 5), RockStyle.Mossy), 800),
        "rock.snowy" => (RockMeshes(14, new(2, 9, 2), RockStyle.Snowy), 800),
        "rock.deadly" => (RockMeshes(15, new(6, 6, 6), RockStyle.Deadly), 800),
        "rock.tiny" => (RockMeshes(16, new(0.3f, 0.2f, 0.3f), RockStyle.Deadly), 800),
        "grips" => ([GripFactory.Meshes(3.5f, 4).Grips, GripFactory.Meshes(3.5f, 4).Chalk], 600),
        "flag" => (FlagMeshes(), 400),
        "ground" => ([Mesh(Scenery.Ground(3))], 1500),
        "ground.snow" => ([Mesh(Scenery.Ground(3, style: GroundStyle.Snow))], 1500),
        "mountains" => ([Mesh(Scenery.Mountains(3))], 3000),
        "forest" => ([Mesh(Scenery.Forest(3, 40, 160, 40))], 3000),
        "pine" => ([Mesh(Scenery.Pine(2))], 100),
        "cloud" => ([Scenery.CloudMesh(1)], 300),
        "platform.wood" => ([PlatformFactory.Mesh(5, PlatformStyle.Wood)], 300),
        "platform.stone" => ([PlatformFactory.Mesh(5, PlatformStyle.Stone)], 300),
        "dust" => ([DustPuff.Mote], 40),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Generated_meshes_are_well_formed_and_within_their_triangle_budget(string piece)
    {
        // The host exists before Piece runs because several pieces, such as the climber and the
        // flag, are read out of scene objects built on the spot.
        using var host = ArtHost.With(() => { });
        var (meshes, budget) = Piece(piece);
        int triangles = 0;
        foreach (var m in meshes)
        {
            MeshCheck.WellFormed(m);
            // The budget covers the whole piece, so triangles are summed over its meshes: a deadly
            // rock's body and glow together must fit into 800.
            triangles += MeshCheck.Triangles(m);
        }
        // The lower bound of 1 makes a piece that yields no triangles fail instead of passing as
        // cheap.
        Assert.InRange(triangles, 1, budget);
    }

    public static TheoryData<string> Primitives => ["box", "cylinder", "cone.up", "cone.down", "tube.slanted", "ball", "ball.squashed", "torus"];

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Drawn_shapes_are_closed_and_face_outwards(string shape)
    {
        var s = new Sketch();
        var centre = new Vector3(1, 2, 3);
        // The point a facet is judged from. One centre will do for the convex shapes; the torus
        // replaces it, because the facets on the inner side of its ring face towards the centre.
        Func<Vector3, Vector3> from = _ => centre;
        switch (shape)
        {
            case "box": s.Box(centre, new Vector3(1, 2, 0.5f), Color.White); break;
            case "cylinder": s.Tube(centre - Vector3.UnitY, centre + Vector3.UnitY, 0.5f, 0.5f, 7, Color.White); break;
            // A radius of 0 at one end closes the tube to a point; the two cone cases do this at
            // opposite ends, so both ways of collapsing an end are covered.
            case "cone.up": s.Tube(centre - Vector3.UnitY, centre + Vector3.UnitY, 0.5f, 0, 6, Color.White); break;
            case "cone.down": s.Tube(centre - Vector3.UnitY, centre + Vector3.UnitY, 0, 0.5f, 6, Color.White); break;
            case "tube.slanted": s.Tube(centre - new Vector3(1, 0.3f, 2), centre + new Vector3(1, 0.3f, 2), 0.4f, 0.2f, 5, Color.White, depth: 0.6f); break;
            case "ball": s.Ball(centre, new Vector3(1), 2, Color.White); break;
            case "ball.squashed":
                // Placed through a rotated, scaled placement, as the model pieces are.
                using (s.Push(centre, Quaternion.CreateFromYawPitchRoll(0.3f, 0.7f, 0.1f), new Vector3(2, 0.5f, 1)))
                    s.Ball(Vector3.Zero, new Vector3(1), 1, Color.White);
                break;
            case "torus":
                // The first radius has to stay 1 for the line below to hold, since Normalize gives
                // a vector of length 1. For p = (2.25, 2, 3) the offset is (1.25, 0, 0), which
                // becomes (1, 0, 0), so the facet is judged from (2, 2, 3), inside the tube.
                s.Torus(centre, 1f, 0.25f, 12, 6, Color.White);
                // Outward from the nearest point of the ring's centre line.
                from = p => centre + Vector3.Normalize((p - centre) with { Y = 0 });
                break;
        }
        var mesh = s.Build(shape);
        MeshCheck.WellFormed(mesh);
        // A share of exactly 1 allows no facet to be turned inwards, and the positive signed
        // volume below confirms the winding of the mesh as a whole.
        Assert.Equal(1f, MeshCheck.OutwardShare(mesh, from));
        Assert.True(MeshCheck.SignedVolume(mesh) > 0);
    }

    [Fact]
    public void Rocks_repeat_by_seed_differ_between_seeds_and_fill_their_size_exactly()
    {
        var size = new Vector3(5, 3, 2);
        foreach (var style in Enum.GetValues<RockStyle>())
        {
            // Seed 42 is made twice and must agree vertex by vertex, colours included; seed 43
            // must give other positions in the same style.
            var a = RockFactory.Make(42, size, style).Body;
            var b = RockFactory.Make(42, size, style).Body;
            var c = RockFactory.Make(43, size, style).Body;
            Assert.Equal(a.Positions, b.Positions);
            Assert.Equal(a.Colors, b.Colors);
            Assert.NotEqual(a.Positions, c.Positions);
            // The extents must equal the requested size to within a thousandth and the next check
            // puts their middle at the origin, so a rock can be placed by its centre and size
            // alone.
            Assert.True(Vector3.Distance(a.BoundsMax - a.BoundsMin, size) < 1e-3f, $"{style}: bounds {a.BoundsMax - a.BoundsMin}");
            Assert.True(Vector3.Distance((a.BoundsMax + a.BoundsMin) / 2, Vector3.Zero) < 1e-3f);
            // A rock is a lumpy ball: seen from its centre every facet faces out.
            Assert.Equal(1f, MeshCheck.OutwardShare(a, Vector3.Zero));
            Assert.True(MeshCheck.SignedVolume(a) > 0);
        }
        // Built objects share the cached mesh.
        using var host = ArtHost.With(() => { });
        var r1 = RockFactory.Build(7, size).GetComponent<MeshRenderer>()!.Mesh;
        var r2 = RockFactory.Build(7, size).GetComponent<MeshRenderer>()!.Mesh;
        // Compares references, not contents: two builds with the same seed, size and default style
        // must hand out one Mesh instance.
        Assert.Same(r1, r2);
    }

    [Fact]
    public void A_deadly_rock_is_dark_with_glowing_spikes_and_a_red_light_while_a_plain_rock_has_neither()
    {
        // Filled by the callback given to the host and read only after the frames have been
        // stepped.
        SceneObject? deadly = null, plain = null;
        using var host = ArtHost.With(() =>
        {
            deadly = RockFactory.Build(5, new Vector3(4, 4, 3), RockStyle.Deadly, "Spiky");
            plain = RockFactory.Build(5, new Vector3(4, 4, 3), RockStyle.Granite, "Plain");
        });
        host.StepFrames(3);
        var spikes = deadly!.Transform.Find("Spikes")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.True(spikes.Emission > 0);
        var light = deadly.GetComponentInChildren<PointLight>()!;
        Assert.True(light.Color.R > 0.9f && light.Color.G < 0.4f && light.Intensity > 0);
        Assert.Equal(new Vector3(4, 4, 3), deadly.GetComponent<ShapeBounds>()!.Size);
        // Both rocks share seed and size, so the style alone has to account for the deadly body
        // having less than half the mean brightness.
        Assert.True(Brightness(deadly.GetComponent<MeshRenderer>()!.Mesh!) < 0.5f * Brightness(plain!.GetComponent<MeshRenderer>()!.Mesh!));
        Assert.Null(plain.GetComponentInChildren<PointLight>());
        Assert.Null(plain.Transform.Find("Spikes"));
    }

    [Fact]
    public void Ground_is_flat_inside_the_play_area_and_faces_up_everywhere()
    {
        using var host = ArtHost.With(() => { });
        var mesh = Mesh(Scenery.Ground(9, 300, 25));
        for (int i = 0; i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            // The play area is a circle around the origin in X and Z, so the distance ignores
            // height. Vertices up to 25 units out must lie at exactly 0, with no tolerance.
            if (new Vector2(p.X, p.Z).Length() <= 25f) Assert.Equal(0f, p.Y);
            // For a unit normal, Y above 0.2 keeps the slope under about 78 degrees, so no facet
            // is vertical or turned down.
            Assert.True(mesh.Normals[i].Y > 0.2f);
        }
        // The height function must agree with the mesh. (10, -10) is about 14.1 from the origin,
        // inside the radius of 25, while (200, 80) is about 215 out, where the ground has to rise.
        Assert.Equal(0f, Scenery.GroundHeight(9, 10, -10, 25));
        Assert.True(Scenery.GroundHeight(9, 200, 80, 25) > 0);
    }

    [Fact]
    public void Platforms_are_longer_on_x_and_their_bounds_match_what_is_drawn()
    {
        using var host = ArtHost.With(() => { });
        foreach (var style in Enum.GetValues<PlatformStyle>())
        {
            var p = PlatformFactory.Build(3, style, 3.5f, 1.1f);
            var b = p.GetComponent<ShapeBounds>()!;
            var m = p.GetComponent<MeshRenderer>()!.Mesh!;
            Assert.Equal(new Vector3(3.5f, PlatformFactory.ThicknessOf(style), 1.1f), b.Size);
            var drawn = m.BoundsMax - m.BoundsMin;
            // The declared bounds have the nominal size, while the drawn mesh may stray a little:
            // the errors of the three axes taken together must stay under 0.08.
            Assert.True(Vector3.Distance(drawn, b.Size) < 0.08f, $"{style}: drawn {drawn}");
            Assert.True(Vector3.Distance((m.BoundsMax + m.BoundsMin) / 2, b.Center) < 0.05f, $"{style}: centred at {(m.BoundsMax + m.BoundsMin) / 2}");
            // The top of the bounds must meet DeckTop to three decimals, whatever the thickness of
            // the style.
            Assert.Equal(PlatformFactory.DeckTop, b.Center.Y + b.Size.Y / 2, 3);
        }
    }

    private static float Brightness(Mesh m)
    {
        // Averages R + G + B over the vertices, so meshes with different vertex counts can be
        // compared. White vertices give 3 and black ones 0.
        float sum = 0;
        foreach (var c in m.Colors!) sum += c.R + c.G + c.B;
        return sum / m.Colors.Length;
    }

    private static Mesh Mesh(SceneObject o) => o.GetComponent<MeshRenderer>()!.Mesh!;

    private static Mesh[] ClimberMeshes(ClimberLook look)
    {
        var list = new List<MeshRenderer>();
        ClimberModel.Build("C", look).GetComponentsInChildren(list);
        return list.Select(r => r.Mesh!).ToArray();
    }

    private static Mesh[] RockMeshes(int seed, Vector3 size, RockStyle style)
    {
        var (body, glow) = RockFactory.Meshes(seed, size, style);
        // The glow mesh is optional, so a rock without one yields a single mesh instead of an
        // array holding null.
        return glow == null ? [body] : [body, glow];
    }

    private static Mesh[] FlagMeshes()
    {
        var list = new List<MeshRenderer>();
        SummitFlag.Build().GetComponentsInChildren(list);
        return list.Select(r => r.Mesh!).ToArray();
    }
}

/*
 * Turns triangles into Mesh data. Each shape ends in Triangle, which appends three new vertices to
 * parallel lists, and Build copies those lists into arrays. The static shape methods each fill a
 * builder of their own from computed corners, listed so that faces point outward. The ready-made
 * primitives go through Shared, which makes a mesh on first use and keeps it in a static
 * dictionary under a lock; a builder itself takes no lock.
 */
using System.Numerics;

namespace Ridgeline.Engine.Rendering;

/// <summary>Collects flat-shaded triangles (the low-poly look) and builds meshes, with the usual primitives.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    /// <summary>
    /// Set once a triangle is given a colour; decides in Build whether the mesh carries colours.
    /// </summary>
    private bool anyColor;

    /// <summary>Adds one triangle facing along (b - a) x (c - a), with that face normal.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null)
    {
        var n = Vector3.Cross(b - a, c - a);
        // The cross product's length is twice the triangle's area. Normalizing a zero vector would
        // give NaN, so a collapsed triangle is kept but gets an upward normal.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        // Corners are not shared between triangles because each carries its own face's normal: a
        // second triangle starts at 3 and adds indices 3, 4, 5.
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        var col = color ?? Color.White;
        // An explicit white counts as a colour too. Uncoloured triangles still store white, which
        // keeps the list as long as positions, as Mesh requires.
        anyColor |= color.HasValue;
        colors.Add(col); colors.Add(col); colors.Add(col);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color? color = null)
    {
        // Corners run around the edge, and the split is along a-c. Each half gets its own normal,
        // so four corners out of plane show a crease.
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>
    /// The lists are not cleared, so a later Build repeats the earlier triangles along with any
    /// added since.
    /// </summary>
    public Mesh Build(string name) => new(name, positions.ToArray(), normals.ToArray(), indices.ToArray(), anyColor ? colors.ToArray() : null);

    // Primitives, unit sized and centred on the origin, as the scene builders expect them.

    private static readonly Dictionary<string, Mesh> shared = new();

    /// <summary>A cube of side 1.</summary>
    public static Mesh Cube => Shared("cube", () => Box(Vector3.One));

    public static Mesh Box(Vector3 size)
    {
        var h = size / 2; var mb = new MeshBuilder();
        // Scales corner signs to half extents: for size (2, 4, 6), P(-1, 1, -1) is (-1, 2, -3).
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        mb.Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (-Z)
        mb.Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));     // front (+Z)
        mb.Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-X)
        mb.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));     // right (+X)
        mb.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        mb.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-Y)
        return mb.Build("box");
    }

    /// <summary>A sphere of diameter 1, faceted.</summary>
    public static Mesh Sphere => Shared("sphere", () => UvSphere(0.5f, 12, 8));

    public static Mesh UvSphere(float radius, int segments, int rings)
    {
        var mb = new MeshBuilder();
        Vector3 P(int s, int r)
        {
            // Theta runs down from the +Y pole and phi around Y. With 12 segments, 8 rings and
            // radius 0.5, s = 3, r = 4 lands on the equator at about (0, 0, 0.5).
            float theta = MathF.PI * r / rings, phi = 2 * MathF.PI * s / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(s, r); var b = P(s + 1, r); var c = P(s + 1, r + 1); var d = P(s, r + 1);
                // At the top pole a and b coincide, and at the bottom c and d do, so one triangle
                // replaces the quad there and no collapsed one is added.
                if (r == 0) mb.Triangle(a, c, d);
                else if (r == rings - 1) mb.Triangle(a, b, d);
                else mb.Quad(a, b, c, d);
            }
        return mb.Build("sphere");
    }

    /// <summary>A cylinder of diameter 1 and height 2 along Y.</summary>
    public static Mesh Cylinder => Shared("cylinder", () => Prism(0.5f, 0.5f, 2f, 12));

    /// <summary>A cone of base diameter 1 and height 1 along Y.</summary>
    public static Mesh Cone => Shared("cone", () => Prism(0.5f, 0.001f, 1f, 10));

    /// <summary>A plane of 10 x 10 on XZ, facing up.</summary>
    public static Mesh Plane => Shared("plane", () =>
    {
        var mb = new MeshBuilder();
        mb.Quad(new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5));
        return mb.Build("plane");
    });

    /// <summary>A capsule of diameter 1 and height 2 along Y.</summary>
    public static Mesh Capsule => Shared("capsule", () => CapsuleMesh(0.5f, 2f, 12, 4));

    public static Mesh Prism(float bottomRadius, float topRadius, float height, int sides)
    {
        var mb = new MeshBuilder();
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i < sides; i++)
        {
            float a0 = 2 * MathF.PI * i / sides, a1 = 2 * MathF.PI * (i + 1) / sides;
            var b0 = new Vector3(MathF.Cos(a0) * bottomRadius, y0, MathF.Sin(a0) * bottomRadius);
            var b1 = new Vector3(MathF.Cos(a1) * bottomRadius, y0, MathF.Sin(a1) * bottomRadius);
            var t0 = new Vector3(MathF.Cos(a0) * topRadius, y1, MathF.Sin(a0) * topRadius);
            var t1 = new Vector3(MathF.Cos(a1) * topRadius, y1, MathF.Sin(a1) * topRadius);
            mb.Quad(b0, t0, t1, b1);
            // The caps are fans around the axis; the top takes t1 before t0 and the bottom b0
            // before b1, so they face up and down.
            mb.Triangle(new Vector3(0, y1, 0), t1, t0);
            mb.Triangle(new Vector3(0, y0, 0), b0, b1);
        }
        return mb.Build("prism");
    }

    public static Mesh CapsuleMesh(float radius, float height, int segments, int capRings)
    {
        var mb = new MeshBuilder();
        // Distance from the centre to each cap's centre: radius 0.5 and height 2 give 0.5, putting
        // the poles at y = 1 and -1. A height below twice the radius gives 0, a plain sphere.
        float half = Math.Max(0, height / 2 - radius);
        int rings = capRings * 2;
        Vector3 P(int s, int r)
        {
            float theta = MathF.PI * r / rings, phi = 2 * MathF.PI * s / segments;
            var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
            p.Y += r <= capRings ? half : -half;
            return p;
        }
        for (int s = 0; s < segments; s++)
        {
            for (int r = 0; r < rings; r++)
            {
                var a = P(s, r); var b = P(s + 1, r); var c = P(s + 1, r + 1); var d = P(s, r + 1);
                if (r == 0) mb.Triangle(a, c, d);
                else if (r == rings - 1) mb.Triangle(a, b, d);
                else mb.Quad(a, b, c, d);
            }
            // the straight band between the two caps
            var e0 = P(s, capRings); var e1 = P(s + 1, capRings);
            var f0 = e0 with { Y = e0.Y - 2 * half }; var f1 = e1 with { Y = e1.Y - 2 * half };
            // With half at 0 the upper and lower edges coincide, so the band would have no area.
            if (half > 0) mb.Quad(e0, e1, f1, f0);
        }
        return mb.Build("capsule");
    }

    private static Mesh Shared(string key, Func<Mesh> make)
    {
        // The lock is held while make runs, so a key is built once even when threads race. Callers
        // share the returned instance, so editing its arrays affects each user of that primitive.
        lock (shared)
        {
            if (!shared.TryGetValue(key, out var m)) shared[key] = m = make();
            return m;
        }
    }
}

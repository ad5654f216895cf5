using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art;

/// <summary>
/// Draws faceted shapes into one <see cref="MeshBuilder"/> under a placement matrix, so a whole
/// model part (torso, pack, rope coil) becomes one vertex-coloured mesh and one draw.
/// Every shape is closed and wound outwards.
/// </summary>
internal sealed class Sketch
{
    private readonly MeshBuilder builder = new();
    private Matrix4x4 matrix = Matrix4x4.Identity;
    private bool mirrored;

    public int Triangles { get; private set; }

    /// <summary>Where shapes go: local points are multiplied by this before they are stored.</summary>
    public Matrix4x4 Matrix
    {
        get => matrix;
        set { matrix = value; mirrored = value.GetDeterminant() < 0; }
    }

    /// <summary>Places the shapes drawn until the scope ends with <paramref name="local"/> inside the current placement.</summary>
    public Placement Push(Matrix4x4 local)
    {
        var saved = matrix;
        Matrix = local * matrix;
        return new Placement(this, saved);
    }

    public Placement Push(Vector3 position, Quaternion rotation, Vector3 scale)
        => Push(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public Placement Push(Vector3 position, Quaternion rotation) => Push(position, rotation, Vector3.One);

    public readonly struct Placement(Sketch sketch, Matrix4x4 saved) : IDisposable
    {
        public void Dispose() => sketch.Matrix = saved;
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        a = Vector3.Transform(a, matrix); b = Vector3.Transform(b, matrix); c = Vector3.Transform(c, matrix);
        // Slivers from collapsed vertices (cone tips, flattened blobs) would light as noise.
        var n = Vector3.Cross(b - a, c - a);
        float scale = MathF.Max((b - a).LengthSquared(), MathF.Max((c - a).LengthSquared(), (c - b).LengthSquared()));
        if (n.LengthSquared() <= 1e-10f * scale * scale || scale < 1e-12f) return;
        if (mirrored) builder.Triangle(a, c, b, color);
        else builder.Triangle(a, b, c, color);
        Triangles++;
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public Mesh Build(string name) => builder.Build(name);

    // Shapes -------------------------------------------------------------------------------------

    /// <summary>An axis-aligned box; <paramref name="top"/> colours the +Y face when given.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null, Color? bottom = null)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color);
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color);
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), bottom ?? color);
    }

    /// <summary>
    /// A tube from <paramref name="from"/> to <paramref name="to"/> with <paramref name="sides"/> facets,
    /// its section squashed to <paramref name="depth"/> along the local Z of the tube; a radius of 0 makes a cone.
    /// Uncapped tubes are for ends buried in something else.
    /// </summary>
    public void Tube(Vector3 from, Vector3 to, float r0, float r1, int sides, Color color, Color? cap = null,
        float depth = 1f, float turn = 0f, Color? endColor = null, bool capped = true)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-6f) return;
        var up = axis / len;
        var side = MathF.Abs(up.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, up));   // around the tube
        var v = Vector3.Cross(up, u);
        if (MathF.Abs(up.Y) >= 0.95f) { u = Vector3.UnitX; v = Vector3.Cross(up, u); }
        Vector3 Ring(Vector3 c, float r, int i)
        {
            float a = MathF.Tau * i / sides + turn;
            return c + u * (MathF.Cos(a) * r) + v * (MathF.Sin(a) * r * depth);
        }
        var capColor = cap ?? color;
        var top = endColor ?? color;
        for (int i = 0; i < sides; i++)
        {
            var b0 = Ring(from, r0, i); var b1 = Ring(from, r0, i + 1);
            var t0 = Ring(to, r1, i); var t1 = Ring(to, r1, i + 1);
            if (r1 <= 1e-5f) Triangle(b0, b1, to, color);
            else if (r0 <= 1e-5f) Triangle(from, t1, t0, top);
            else Quad(b0, b1, t1, t0, color);
            if (!capped) continue;
            if (r0 > 1e-5f) Triangle(from, b1, b0, capColor);
            if (r1 > 1e-5f) Triangle(to, t0, t1, top);
        }
    }

    /// <summary>A faceted ball (subdivided icosahedron) stretched to <paramref name="radii"/>,
    /// each vertex optionally moved by <paramref name="shape"/> (given the unit direction) before it is placed.</summary>
    public void Ball(Vector3 center, Vector3 radii, int detail, Color color, Func<Vector3, Vector3, Vector3>? shape = null,
        Func<Vector3, Color>? paint = null)
    {
        var (dirs, faces) = Icosphere.Get(detail);
        Span<Vector3> tri = stackalloc Vector3[3];
        for (int f = 0; f < faces.Length; f += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var d = dirs[faces[f + k]];
                var p = d * radii;
                if (shape != null) p = shape(d, p);
                tri[k] = center + p;
            }
            var col = paint != null ? paint(Vector3.Normalize(Vector3.Cross(tri[1] - tri[0], tri[2] - tri[0]))) : color;
            Triangle(tri[0], tri[1], tri[2], col);
        }
    }

    /// <summary>A ring of rope or tubing around the local Y axis.</summary>
    public void Torus(Vector3 center, float radius, float thickness, int segments, int sides, Color color, Func<int, Color>? paintSegment = null)
    {
        Vector3 P(int s, int k)
        {
            float a = MathF.Tau * s / segments, b = MathF.Tau * k / sides;
            float r = radius + MathF.Cos(b) * thickness;
            return center + new Vector3(MathF.Cos(a) * r, MathF.Sin(b) * thickness, MathF.Sin(a) * r);
        }
        for (int s = 0; s < segments; s++)
        {
            var c = paintSegment?.Invoke(s) ?? color;
            for (int k = 0; k < sides; k++)
                Quad(P(s, k), P(s, k + 1), P(s + 1, k + 1), P(s + 1, k), c);
        }
    }
}

/// <summary>Unit icospheres by subdivision level, built once.</summary>
internal static class Icosphere
{
    private static readonly (Vector3[] Dirs, int[] Faces)[] levels = new (Vector3[], int[])[4];

    public static (Vector3[] Dirs, int[] Faces) Get(int detail)
    {
        detail = Math.Clamp(detail, 0, 3);
        lock (levels)
        {
            if (levels[detail].Dirs == null) levels[detail] = Make(detail);
            return levels[detail];
        }
    }

    private static (Vector3[], int[]) Make(int detail)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
            1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
            4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (int level = 0; level < detail; level++)
        {
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                long key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(key, out var i)) return i;
                v.Add(Vector3.Normalize((v[a] + v[b]) / 2));
                return mid[key] = v.Count - 1;
            }
            var next = new List<int>(f.Count * 4);
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], b = f[i + 1], c = f[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            f = next;
        }
        // The table above is wound for a right-handed viewer; flip it so faces point outwards by our cross rule.
        var faces = f.ToArray();
        var dirs = v.ToArray();
        var n = Vector3.Cross(dirs[faces[1]] - dirs[faces[0]], dirs[faces[2]] - dirs[faces[0]]);
        if (Vector3.Dot(n, dirs[faces[0]] + dirs[faces[1]] + dirs[faces[2]]) < 0)
            for (int i = 0; i < faces.Length; i += 3) (faces[i + 1], faces[i + 2]) = (faces[i + 2], faces[i + 1]);
        return (dirs, faces);
    }
}

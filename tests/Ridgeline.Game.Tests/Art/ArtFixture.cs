using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;

namespace Ridgeline.Scenes.Art.Tests;

internal static class ArtHost
{
    /// <summary>A headless host whose active scene "Art" is built by <paramref name="build"/>.</summary>
    public static HeadlessHost With(Action build)
    {
        var dir = TestTemp.NewPath("host-");
        var host = new HeadlessHost(Ridgeline.Game.Tests.TestOptions.For(dir));
        RidgelineGame.ResetState();
        SceneManager.Register("Art", _ => build());
        host.Start("Art");
        return host;
    }
}

internal static class Allocations
{
    /// <summary>
    /// Bytes this thread allocates running <paramref name="frames"/> calls of <paramref name="step"/>, the
    /// least of three runs: an allocation made every frame shows in each, while one-off runtime work
    /// (a method being recompiled) lands in one at most.
    /// </summary>
    public static long SteadyState(Action step, int frames)
        => Ridgeline.Tests.Allocations.LeastOf(() => { for (int i = 0; i < frames; i++) step(); });
}

internal static class MeshCheck
{
    /// <summary>Indices in range, unit normals equal to the face's winding, and no degenerate triangle.</summary>
    public static void WellFormed(Mesh mesh)
    {
        Assert.NotEmpty(mesh.Indices);
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int ia = mesh.Indices[i], ib = mesh.Indices[i + 1], ic = mesh.Indices[i + 2];
            Assert.InRange(ia, 0, mesh.Positions.Length - 1);
            Assert.InRange(ib, 0, mesh.Positions.Length - 1);
            Assert.InRange(ic, 0, mesh.Positions.Length - 1);
            var a = mesh.Positions[ia]; var b = mesh.Positions[ib]; var c = mesh.Positions[ic];
            Assert.True(float.IsFinite(a.X + a.Y + a.Z + b.X + b.Y + b.Z + c.X + c.Y + c.Z), $"{mesh.Name}: non-finite vertex");
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Length() > 1e-7f, $"{mesh.Name}: degenerate triangle {i / 3}");
            foreach (var k in new[] { ia, ib, ic })
            {
                Assert.InRange(mesh.Normals[k].Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(mesh.Normals[k], Vector3.Normalize(cross)) > 0.999f, $"{mesh.Name}: normal disagrees with winding");
            }
        }
    }

    /// <summary>Share of triangles facing away from <paramref name="centre"/> (1 for a convex or star-shaped piece wound outwards).</summary>
    public static float OutwardShare(Mesh mesh, Vector3 centre) => OutwardShare(mesh, _ => centre);

    public static float OutwardShare(Mesh mesh, Func<Vector3, Vector3> centreFor)
    {
        int outward = 0, total = mesh.Indices.Length / 3;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]]; var b = mesh.Positions[mesh.Indices[i + 1]]; var c = mesh.Positions[mesh.Indices[i + 2]];
            var mid = (a + b + c) / 3;
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), mid - centreFor(mid)) > 0) outward++;
        }
        return outward / (float)total;
    }

    /// <summary>Volume enclosed, positive when a closed mesh is wound outwards.</summary>
    public static float SignedVolume(Mesh mesh)
    {
        float v = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            v += Vector3.Dot(mesh.Positions[mesh.Indices[i]], Vector3.Cross(mesh.Positions[mesh.Indices[i + 1]], mesh.Positions[mesh.Indices[i + 2]])) / 6;
        return v;
    }

    public static int Triangles(Mesh mesh) => mesh.Indices.Length / 3;
}

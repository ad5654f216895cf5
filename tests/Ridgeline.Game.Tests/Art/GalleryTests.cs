/*
 * Runs the registered gallery scenes one after another on a single headless host and checks that
 * each stays drawable and cheap. For each name it loads the scene, steps 2.5 seconds, then checks
 * the log, the camera, the sun and the mesh totals.
 */
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art.Tests;

public class GalleryTests
{
    [Fact]
    public void Every_gallery_view_builds_and_runs_without_errors_within_the_draw_budget()
    {
        var dir = TestTemp.NewPath("host-");
        using var host = new HeadlessHost(Ridgeline.Game.Tests.TestOptions.For(dir));
        RidgelineGame.ResetState();
        ArtGallery.Register();
        var names = SceneManager.RegisteredNames.Where(n => n.StartsWith(ArtGallery.SceneName, StringComparison.Ordinal)).ToList();
        // One name is expected per shot and one per atmosphere preset, so a scene left
        // unregistered fails here instead of being silently skipped by the loop.
        Assert.Equal(ArtGallery.Shots.Length + Enum.GetValues<AtmospherePreset>().Length, names.Count);
        foreach (var name in names)
        {
            SceneManager.Load(name);
            host.StepSeconds(2.5f);
            Assert.Equal(name, SceneManager.ActiveScene.Name);
            Assert.DoesNotContain(Log.Snapshot(), e => e.Level == LogLevel.Error);
            Assert.NotNull(Camera.Main);
            Assert.NotNull(DirectionalLight.Sun);
            // Hundreds of objects at most, so a software renderer keeps its frame rate.
            Assert.InRange(MeshRenderer.All.Count, 50, 400);
            int triangles = MeshRenderer.All.Sum(r => r.Mesh!.Indices.Length / 3);
            Assert.InRange(triangles, 1000, 40000);
        }
    }
}

/*
 * Checks the landing dust pool, the waving summit flag and the atmosphere presets in a headless
 * scene. Effects are first run until warm and only then measured for allocations, since first use
 * may allocate. The dust pool is reached through static members, so one test also checks that it
 * does not carry puffs over into a new scene.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Rendering;
using Ridgeline.Level;

namespace Ridgeline.Scenes.Art.Tests;

public class EffectsTests
{
    [Fact]
    public void Landing_dust_comes_from_a_pool_that_reuses_the_oldest_puff_and_allocates_nothing_once_warm()
    {
        using var host = ArtHost.With(() => LandingDust.WarmUp(3));
        host.StepFrames(1);
        Assert.Equal(3, LandingDust.PuffsCreated);

        var first = LandingDust.Spawn(new Vector3(1, 0, 2));
        host.StepFrames(2);
        Assert.True(first.Playing);
        Assert.Equal(new Vector3(1, 0, 2), first.Transform.Position);
        Assert.Equal(DustPuff.Particles, VisibleMotes(first));
        LandingDust.Spawn(Vector3.Zero);
        // Together with the first puff this fills the pool of three, so the fourth spawn has no
        // idle puff to take.
        LandingDust.Spawn(Vector3.Zero);
        // All three busy: the next landing takes the oldest.
        Assert.Same(first, LandingDust.Spawn(new Vector3(5, 0, 5)));
        Assert.Equal(new Vector3(5, 0, 5), first.Transform.Position);

        // Just past a puff's lifetime, so the puff spawned last has finished too.
        host.StepSeconds(DustPuff.Lifetime + 0.1f);
        Assert.All(LandingDust.Pool, p => Assert.False(p.Playing));
        Assert.Equal(0, VisibleMotes(first));

        // Warm: a run of landings, played out frame by frame, costs no allocation and no new puffs.
        int landing = 0;
        // Steps the puff directly and not through the host, so that only the dust's own
        // allocations are counted.
        void Land()
        {
            var puff = LandingDust.Spawn(new Vector3(landing++, 0, 0), 1.5f);
            for (int f = 0; f < 10; f++) puff.Step(1 / 60f);
        }
        // Three landings, one for each puff in the pool, before measuring.
        for (int i = 0; i < 3; i++) Land();
        Assert.Equal(0, Allocations.SteadyState(Land, 10));
        Assert.Equal(3, LandingDust.PuffsCreated);
    }

    [Fact]
    public void A_new_scene_gets_a_fresh_dust_pool()
    {
        using var host = ArtHost.With(() => LandingDust.WarmUp(2));
        var old = LandingDust.Pool[0];
        // The next scene builds nothing and does not warm the pool, so the spawn below has to work
        // without that.
        SceneManager.Register("Next", _ => { });
        SceneManager.Load("Next");
        host.StepFrames(2);
        var puff = LandingDust.Spawn(Vector3.Zero);
        Assert.NotSame(old, puff);
        Assert.False(puff.SceneObject.IsDestroyed);
        Assert.Same(SceneManager.ActiveScene, puff.SceneObject.Scene);
    }

    [Fact]
    public void The_summit_flag_waves_by_turning_its_strips_without_allocating()
    {
        SceneObject? flag = null;
        using var host = ArtHost.With(() => flag = SummitFlag.Build());
        host.StepFrames(2);
        // Each strip is the child of the one before, so the innermost gathers the turns of them
        // all and moves the most.
        var tip = flag!.Transform.Find("Strip0")!;
        while (tip.ChildCount > 0) tip = tip.GetChild(0);
        var a = tip.Position;
        host.StepSeconds(0.4f);
        Assert.True(Vector3.Distance(a, tip.Position) > 0.02f);
        // The host's frame may allocate for its own bookkeeping; the flag adds nothing on top.
        host.StepFrames(120);
        // The same frames are measured with the flag on and off, and the difference is what the
        // flag costs.
        long withFlag = Allocations.SteadyState(() => host.StepFrames(1), 60);
        flag.SetActive(false);
        long without = Allocations.SteadyState(() => host.StepFrames(1), 60);
        Assert.True(withFlag <= without, $"{withFlag} bytes with the flag, {without} without");
    }

    [Theory]
    [InlineData(AtmospherePreset.Morning)]
    [InlineData(AtmospherePreset.Noon)]
    [InlineData(AtmospherePreset.Dusk)]
    [InlineData(AtmospherePreset.Storm)]
    public void An_atmosphere_sets_sky_and_fog_and_lights_one_sun_pointing_down(AtmospherePreset preset)
    {
        SceneObject? sun = null, again = null;
        using var host = ArtHost.With(() => sun = Scenery.ApplyAtmosphere(AtmospherePreset.Noon));
        host.StepFrames(1);
        // Applied on top of Noon, the preset must reuse the existing sun; a second one would light
        // the scene twice.
        again = Scenery.ApplyAtmosphere(preset);
        Assert.Same(sun, again);
        var look = Scenery.Describe(preset);
        Assert.Equal(look.FogColor, RenderSettings.FogColor);
        Assert.Equal(look.SkyTop, RenderSettings.SkyTop);
        Assert.Equal(look.FogDensity, RenderSettings.FogDensity);
        Assert.Equal(look.SunColor, DirectionalLight.Sun!.Color);
        // Forward is a direction of length 1, so this asks for a sun at least about 9 degrees
        // above the horizon.
        Assert.True(again!.Transform.Forward.Y < -0.15f);
        var others = Enum.GetValues<AtmospherePreset>().Where(p => p != preset).Select(Scenery.Describe);
        Assert.All(others, o => Assert.NotEqual(look.SkyHorizon, o.SkyHorizon));
    }

    /// <summary>
    /// Counts enabled renderers, so motes that are kept but switched off count as hidden.
    /// </summary>
    private static int VisibleMotes(DustPuff puff)
    {
        var list = new List<MeshRenderer>();
        puff.SceneObject.GetComponentsInChildren(list);
        return list.Count(r => r.Enabled);
    }
}

/*
 * Checks that engine state belongs to a host, although games reach it through static calls. Mark
 * writes a host's name and some unusual values through those calls, and AssertOwn reads them back
 * and looks for traces of other hosts. The first test runs A, then B, then C on a second thread
 * beside B, with two events making their lifetimes overlap. The second test shows that creating a
 * host disposes the one already current on the same flow. Host data lives under one temporary
 * root, which Dispose removes after the test.
 */
using System.Numerics;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using PhysicsApi = Ridgeline.Engine.Physics.Physics;

namespace Ridgeline.Engine.Tests;

/// <summary>Each host owns its engine state: hosts one after another, and hosts side by side on two threads, share none of it.</summary>
public sealed class HostContextTests : IDisposable
{
    private readonly string root = TestTemp.NewPath("contexts-");

    public void Dispose()
    {
        // A root that was never created raises DirectoryNotFoundException, which is an
        // IOException, so that case passes quietly too.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The name decides the data folder and device model that AssertOwn later expects. The seed is
    /// only the name's length, so A, B and C share the seed 1.
    /// </summary>
    private HeadlessHost NewHost(string name)
        => new(new HostOptions { DataPath = Path.Combine(root, name), DeviceModel = "Model " + name, LogToConsole = false, LogToFile = false, Seed = name.Length });

    /// <summary>Leaves a mark of <paramref name="name"/> in every part of the engine state a game touches.</summary>
    private static void Mark(HeadlessHost host, string name)
    {
        SceneManager.Register("Scene " + name, _ => new SceneObject("Thing " + name).AddComponent<BoxCollider>());
        Templates.Register("Template " + name, () => new SceneObject("Made " + name));
        host.Start("Scene " + name);
        Prefs.SetString("who", name);
        Log.Info("logged by " + name);
        GameTime.TimeScale = 0.5f;
        PhysicsApi.Gravity = new Vector3(0, -1, 0);
        VirtualInput.SetButtonDown("leftjump");
        Input.SetAxis("Horizontal", 0.25f);
        App.ProductName = "Product " + name;
        RenderSettings.FogDensity = 0.5f;
        // These three frames count towards the frame totals checked at the end of the first test.
        host.StepFrames(3);
    }

    /// <summary>
    /// Reads through the static calls, so it sees the host that is current on the calling thread.
    /// Call it on the thread that created the host being checked.
    /// </summary>
    private static void AssertOwn(string name, string dataPath, params string[] others)
    {
        Assert.Equal(Path.GetFullPath(dataPath), App.DataPath);
        Assert.Equal("Model " + name, App.DeviceModel);
        Assert.Equal(name, Prefs.GetString("who"));
        Assert.True(Log.Contains("logged by " + name));
        Assert.NotNull(SceneObject.Find("Thing " + name));
        foreach (var other in others)
        {
            Assert.False(SceneManager.IsRegistered("Scene " + other), $"{name} sees {other}'s scene");
            Assert.False(Templates.Exists("Template " + other), $"{name} sees {other}'s template");
            Assert.Null(SceneObject.Find("Thing " + other));
            Assert.False(Log.Contains("logged by " + other), $"{name} sees {other}'s log");
        }
    }

    [Fact]
    public void Hosts_one_after_another_and_one_beside_them_share_no_state()
    {
        using (var first = NewHost("A"))
        {
            Mark(first, "A");
            AssertOwn("A", Path.Combine(root, "A"));
        }

        using var second = NewHost("B");
        // Everything the first host changed is back as a new process finds it.
        Assert.Equal(0, GameTime.FrameCount);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(PhysicsApi.DefaultGravity, PhysicsApi.Gravity);
        Assert.False(VirtualInput.IsHeld("leftjump"));
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal("Unnamed", App.ProductName);
        Assert.Equal(0.008f, RenderSettings.FogDensity);
        Assert.False(Prefs.HasKey("who"));
        Assert.Equal("Empty", SceneManager.ActiveScene.Name);
        Mark(second, "B");

        // A third host runs on its own thread, with its own data folder, while the second one runs on.
        using var markedC = new ManualResetEventSlim();
        // The events fix the order: B steps on only after C has left its marks, and C checks
        // itself only after B has been checked. Both hosts are therefore alive during B's check.
        using var checkedB = new ManualResetEventSlim();
        // An exception leaving a thread's body would end the process, so it is carried out in this
        // variable and asserted after Join. The catch also sets markedC, which spares the test
        // thread its 20-second wait.
        Exception? failure = null;
        int framesOfC = -1;
        var thread = new Thread(() =>
        {
            try
            {
                using var third = NewHost("C");
                Assert.Equal(1f, GameTime.TimeScale);
                Assert.False(VirtualInput.IsHeld("leftjump"));
                Assert.False(Prefs.HasKey("who"));
                Mark(third, "C");
                markedC.Set();
                for (int i = 0; i < 40; i++) third.StepFrames(1);
                Assert.True(checkedB.Wait(TimeSpan.FromSeconds(20)));
                AssertOwn("C", Path.Combine(root, "C"), "A", "B");
                framesOfC = GameTime.FrameCount;
            }
            catch (Exception e) { failure = e; markedC.Set(); }
        });
        thread.Start();
        Assert.True(markedC.Wait(TimeSpan.FromSeconds(20)));
        for (int i = 0; i < 10; i++) second.StepFrames(1);
        AssertOwn("B", Path.Combine(root, "B"), "A", "C");
        checkedB.Set();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.Null(failure);

        // B ran 3 frames in Mark and 10 in the loop, giving 13; C ran 3 + 40 = 43. Starting a
        // scene adds no frame.
        Assert.Equal(13, GameTime.FrameCount);
        Assert.Equal(43, framesOfC);
        Assert.Same(second, GameHost.Current);
        Assert.Equal("B", Prefs.GetString("who"));
        // By now C's thread has ended and its using has disposed the host, so the file is read
        // after C's last chance to write it.
        Assert.Contains("\"C\"", File.ReadAllText(Path.Combine(root, "C", Prefs.FileName)));
    }

    [Fact]
    public void A_disposed_host_frees_its_world_and_a_new_host_on_the_same_flow_replaces_the_old_one()
    {
        // Held without a using on purpose of the check: the next NewHost call has to dispose it.
        // Its context is kept so that it can be examined afterwards.
        var first = NewHost("A");
        var context = first.Context;
        Assert.Same(first, GameHost.Current);
        using var second = NewHost("B");
        Assert.True(first.IsDisposed);
        Assert.True(context.IsDropped);
        Assert.NotSame(context, second.Context);
        Assert.Same(second.Context, EngineContext.Current);
    }
}

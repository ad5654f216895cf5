/*
 * Checks which rigid body a collider is attached to as objects are reparented and bodies are
 * switched off, destroyed or brought back. Each test builds a Crate, changes the structure, steps
 * the host so that the change is taken up, and then reads AttachedRigidBody and InWorld.
 */
using System.Numerics;
using Ridgeline.Engine.Physics;

namespace Ridgeline.Engine.Tests;

/// <summary>Which body a collider belongs to is looked at again only when something about it changes:
/// its object takes another parent, a body above it comes or goes.</summary>
public sealed class PhysicsStructureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static (SceneObject Object, RigidBody Body) Crate()
    {
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 10, 0);
        o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<RigidBody>();
        // Without gravity the crate stays where it is, so only the structural changes affect the
        // outcome.
        rb.UseGravity = false;
        return (o, rb);
    }

    [Fact]
    public void A_collider_follows_the_body_it_is_put_under_and_is_scenery_again_when_taken_out()
    {
        var (crate, rb) = Crate();
        var tag = new SceneObject("Tag");
        tag.Transform.Position = new Vector3(5, 0, 0);
        var box = tag.AddComponent<BoxCollider>();
        host.StepFrames(2);
        Assert.Null(box.AttachedRigidBody);

        tag.Transform.SetParent(crate.Transform);
        host.StepFrames(1);
        Assert.Same(rb, box.AttachedRigidBody);

        // Leaving the crate clears the body but must keep the collider in the world, as scenery.
        tag.Transform.SetParent(null);
        host.StepFrames(1);
        Assert.Null(box.AttachedRigidBody);
        Assert.True(box.InWorld);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_waits_while_its_body_is_switched_off_and_is_scenery_once_the_body_is_gone(bool destroyWhileOff)
    {
        var (crate, rb) = Crate();
        var box = crate.AddComponent<BoxCollider>();
        host.StepFrames(2);
        Assert.Same(rb, box.AttachedRigidBody);

        // While its body is merely off, the box leaves the world instead of turning into scenery.
        rb.Enabled = false;
        host.StepFrames(1);
        Assert.False(box.InWorld);

        if (destroyWhileOff) SceneObject.Destroy(rb);
        else rb.Enabled = true;
        host.StepFrames(2);
        Assert.True(box.InWorld);
        // Destroying the body frees the box as scenery, whereas enabling it attaches the box
        // again.
        Assert.Equal(destroyWhileOff ? null : rb, box.AttachedRigidBody);
    }
}

/*
 * Sweeps a sphere ahead each frame and turns the result into a grip or a release of the climber
 * whose PlayerJumpControl sits above it. A path in the sweep parents the climber to that path's
 * rock, restores both leaps and allows shuffling; with none, the release is applied again every
 * frame. Trigger contact does the rest of the grip: it stills the body and shows the move buttons.
 * Gripping the final path starts a short wait that ends in the objective report.
 */
using System.Collections;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Session;

namespace Ridgeline.Gameplay;

/// <summary>
/// The climber's probe: looks straight ahead for a climbing path, hangs the climber on the rock that
/// carries it (as its child, so it rides along), lets go when the path is gone, and reports the
/// objective once when the climber grips the path named "last".
/// </summary>
public class RockStuck : Behaviour, IUpdateStep, ITriggerListener
{
    public const string ClimbPathTag = "climbpath";
    public const string FinalPathName = "last";

    public PlayerJumpControl? JumpInst;
    public bool WinGameCheck;
    public bool WinGameCheck1;
    /// <summary>
    /// Kept from earlier frames, so it counts as a grip only while the current sweep also lists it.
    /// </summary>
    public SceneObject? CurrentHitObject;
    public float SphereRadius;
    public float MaxDistance;
    public int layermask = ~0;
    public Vector3 Origin;
    public Vector3 Direction;
    public float CurrentHitDistance;
    public readonly List<SceneObject> CurrentHitObjects = new();

    private readonly RaycastHit[] hits = new RaycastHit[5];
    private static readonly WaitSeconds CompletionWait = new(0.1f);

    protected override void OnStart() => JumpInst = GetComponentInParent<PlayerJumpControl>();

    private Transform? Character => JumpInst?.Transform;

    void IUpdateStep.OnUpdate()
    {
        if (JumpInst == null) return;
        JumpInst.Enabled = !WinGameCheck;

        Origin = Transform.Position;
        Direction = Transform.Forward;
        CurrentHitDistance = MaxDistance;
        CurrentHitObjects.Clear();
        int n = Physics.SweepSphereAll(Origin, SphereRadius, Direction, MaxDistance, hits, layermask, includeTriggers: true);
        for (int i = 0; i < n; i++)
        {
            var o = hits[i].SceneObject;
            CurrentHitObjects.Add(o);
            // With several paths in the sweep, the last one in the buffer wins.
            if (o.CompareTag(ClimbPathTag)) CurrentHitObject = o;
        }

        if (CurrentHitObject == null || !CurrentHitObjects.Contains(CurrentHitObject)) Detach();
        else Attach(CurrentHitObject);

        // Must follow Detach, which clears the "land" flag: a path within 0.2 units ahead sets it
        // again.
        if (Physics.Raycast(Origin, Direction, 0.2f, out var hit, ~0, includeTriggers: true) && hit.SceneObject.CompareTag(ClimbPathTag))
        {
            SetFlag("land", true);
            SetFlag("jump", false);
        }
    }

    private void Detach()
    {
        var character = Character!;
        character.SetParent(null, keepWorldPose: true);
        JumpInst!.CanMove = false;
        // With CanMove off, Climb no longer runs and cannot see the button released, so its flags
        // are cleared here.
        SetFlag("rightmove", false);
        SetFlag("leftmove", false);
        SetFlag("land", false);
        if (JumpInst.PlayerRigidBody != null) JumpInst.PlayerRigidBody.IsKinematic = false;
        ShowMoveControls(false);
        WinGameCheck = false;
    }

    private void Attach(SceneObject path)
    {
        var character = Character!;
        JumpInst!.JumpCount = 0;
        var rock = path.Transform.Parent;
        // A path without a parent still gives back the leaps, but the climber is neither carried
        // nor turned.
        if (rock != null)
        {
            character.SetParent(rock, keepWorldPose: true);
            character.Rotation = GameMath.LookRotation(rock.Forward, Vector3.UnitY);
        }
        SetFlag("land", true);
        JumpInst.CanMove = true;
        if (path.Name == FinalPathName && !WinGameCheck)
        {
            WinGameCheck = true;
            StartRoutine(CollisionStaying());
        }
        else WinGameCheck = false;
    }

    /// <summary>Reports the objective 0.1 s after the final path is gripped, once per probe.</summary>
    public IEnumerator CollisionStaying()
    {
        yield return CompletionWait;
        // Checked after the wait, because several of these routines can be waiting at once and
        // only the first to get here may report.
        if (WinGameCheck1) yield break;
        WinGameCheck1 = true;
        GameManager.Instance.ObjectiveComplete();
    }

    void ITriggerListener.OnTriggerBegin(Collider other)
    {
        if (!other.SceneObject.CompareTag(ClimbPathTag) || JumpInst == null) return;
        var character = Character!;
        float d = other.Transform.Position.Y - character.Position.Y;
        // A path well above the climber lifts them a little: path at 5 and climber at 3.1 give
        // 1.9, so 0.1 up; a gap of 2.5 gives 0.2, and 1.75 or less gives none.
        if (d > 1.75f && d < 2f) character.Position += Vector3.UnitY * 0.1f;
        else if (d > 2f) character.Position += Vector3.UnitY * 0.2f;
        SetFlag("land", true);
        SetFlag("jump", false);
        // A kinematic body hangs without falling; the next leap or Detach turns this off.
        if (JumpInst.PlayerRigidBody != null) JumpInst.PlayerRigidBody.IsKinematic = true;
        ShowMoveControls(true);
    }

    private void ShowMoveControls(bool shown)
    {
        var group = JumpInst?.MoveControlls;
        if (group == null) return;
        group.Alpha = shown ? 1f : 0f;
        // An alpha of 0 only hides the group, so its input is switched off as well.
        group.Interactable = shown;
        group.BlocksPointer = shown;
    }

    private void SetFlag(string name, bool value) => JumpInst?.PlayerAnimator?.SetBool(name, value);
}

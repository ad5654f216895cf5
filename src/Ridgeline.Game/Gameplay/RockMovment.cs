/*
 * Runs a rock each frame from its public switches: turning, sliding, and sweeping a sphere forward
 * to pull or shove other rocks. Several switches hinge on whether the climber is currently a child
 * of the rock, which RockStuck arranges when it grips or loses a path. Pull and push share one hit
 * buffer, hit list and latch, so each cast replaces the last one's results. A shove is handed to
 * the struck rock's own component, which then repeats it on a timer.
 */
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Animation;
using Ridgeline.Engine.Physics;
using Ridgeline.Session;

namespace Ridgeline.Gameplay;

/// <summary>
/// A rock's behaviour: it may turn (its animation), slide along an axis (always, or once the climber is
/// on it), drag "rock" objects ahead of it towards itself, shove pushable rocks, and show the first
/// level's tutorial hints.
/// </summary>
public class RockMovment : Behaviour, IUpdateStep
{
    public const string RockTag = "rock";

    /// <summary>A rock is pushable when it has exactly this many children; child 1 gives the shove direction.</summary>
    public const int PushableChildCount = 5;

    public bool CanRotate;
    public bool CanChangePlace;
    public bool CanChngPlceOnPlrEntr;
    public bool KeepMoveAftrPlrExit;
    public bool PullObjects;
    public bool PushObjects;
    public bool KeepPulling;
    public bool KeepPushing;
    public Animator? RockAnimation;
    public Vector3 MoveAxis;
    public float Speed;
    public float PushSpeed = 0.005f;
    public bool PlayerEnterCheck;
    public bool PushOrPullPlayerEnterCheck;
    public bool EnteredOnceAfterpushpull = true;
    public float SphereRadius;
    public float MaxDistance;
    public int layermask = ~0;
    public Vector3 Origin;
    public Vector3 Direction;
    public float CurrentHitDistance;
    public readonly List<SceneObject> CurrentHitObjects = new();
    public SceneObject? Tutorial;
    public SceneObject[] InstToOn = [];
    public bool OffOnOtherObjects;
    public bool CamBtnToCall = true;
    public bool MoveBtnToCall = true;
    public bool AfterFirstJump;
    public bool UseOrignal = true;
    public int[] TutorialIndexes = [];
    public int IndexCounter;

    private readonly RaycastHit[] hits = new RaycastHit[10];
    private Action? shove;

    protected override void OnStart()
    {
        if (GameManager.Instance.CurrentLevel == 1 && Tutorial != null && Tutorial.Transform.ChildCount > 0)
            Tutorial.Transform.GetChild(0).SceneObject.SetActive(true);
    }

    /// <summary>The climber is on this rock when its control component sits on this rock or an active descendant.</summary>
    private bool PlayerOnRock => SceneObject.GetComponentInChildren<PlayerJumpControl>() != null;

    void IUpdateStep.OnUpdate()
    {
        bool onRock = PlayerOnRock;
        float dt = GameTime.DeltaTime;

        if (CanRotate && (!CanChngPlceOnPlrEntr || onRock) && RockAnimation != null) RockAnimation.Enabled = true;

        if (CanChangePlace) Slide(dt);
        // With CanChangePlace also set, a ridden rock slides twice a frame, so at double Speed.
        if (CanChngPlceOnPlrEntr)
        {
            if (onRock) { Slide(dt); PlayerEnterCheck = true; }
            // PlayerEnterCheck remembers an earlier ride, so this keeps the rock going after the
            // climber leaves but does not start it before the first visit.
            if (KeepMoveAftrPlrExit && PlayerEnterCheck && !onRock) Slide(dt);
        }

        // The first cast needs the climber aboard; RockCast then sets the latch, and KeepPulling
        // lets the pull go on without them.
        if (PullObjects && (onRock || (PushOrPullPlayerEnterCheck && KeepPulling)))
        {
            int n = RockCast();
            for (int i = 0; i < n; i++)
            {
                var o = hits[i].SceneObject;
                if (!o.CompareTag(RockTag)) continue;
                CurrentHitObjects.Add(o);
                var anim = o.GetComponent<Animator>();
                if (anim != null) anim.Enabled = false;
                // The pull ignores Speed: at 0.4 units a second, a 0.02 s frame moves the rock
                // 0.008 units, stopping at the target rather than passing it.
                o.Transform.Position = GameMath.MoveTowards(o.Transform.Position, Transform.Position, 0.4f * dt);
            }
        }

        if (PushObjects && (onRock || (PushOrPullPlayerEnterCheck && KeepPushing)))
        {
            int n = RockCast();
            for (int i = 0; i < n; i++)
                if (hits[i].SceneObject.CompareTag(RockTag)) CurrentHitObjects.Add(hits[i].SceneObject);
            for (int i = 0; i < CurrentHitObjects.Count; i++)
            {
                var o = CurrentHitObjects[i];
                // The match is exact, and a climber attached directly to a rock counts as a child:
                // a five-child rock carrying them has six and is passed over.
                if (o.Transform.ChildCount != PushableChildCount) continue;
                o.GetComponent<RockMovment>()?.PushObjectCalledMoveToward();
            }
        }

        if (InstToOn.Length > 0)
        {
            if (!onRock)
            {
                for (int i = 0; i < InstToOn.Length; i++) InstToOn[i]?.SetActive(false);
            }
            else if (UseOrignal)
            {
                // UseOrignal lets this branch run once: the opening hints give way to this rock's
                // own, and AfterFirstJump unlocks the button handlers. A later visit does not
                // bring InstToOn back.
                HideTutorialChildren();
                for (int i = 0; i < InstToOn.Length; i++) InstToOn[i]?.SetActive(true);
                AfterFirstJump = true;
                UseOrignal = false;
            }
        }
        else HideTutorialChildren();

        if (OffOnOtherObjects)
        {
            OffOnOtherObjects = false;
            if (Tutorial != null && IndexCounter < TutorialIndexes.Length)
            {
                int child = TutorialIndexes[IndexCounter];
                if (child >= 0 && child < Tutorial.Transform.ChildCount) Tutorial.Transform.GetChild(child).SceneObject.SetActive(true);
                // The counter moves on even when the index names no child. With TutorialIndexes of
                // 2 and 4, the first request shows child 2, the second child 4, and a third shows
                // nothing.
                IndexCounter++;
            }
        }
    }

    /// <summary>
    /// MoveAxis is not normalised, so its length scales the speed: axis (2, 0, 0) with Speed 3
    /// covers 6 units a second.
    /// </summary>
    private void Slide(float dt) => Transform.Translate(MoveAxis * (dt * Speed), Space.Self);

    /// <summary>The pull and push cast: forward from the rock, up to ten hits.</summary>
    private int RockCast()
    {
        PushOrPullPlayerEnterCheck = true;
        Origin = Transform.Position;
        Direction = Transform.Forward;
        CurrentHitDistance = MaxDistance;
        CurrentHitObjects.Clear();
        return Physics.SweepSphereAll(Origin, SphereRadius, Direction, MaxDistance, hits, layermask, includeTriggers: true);
    }

    /// <summary>Shoves this rock one step towards its child 1; the first call starts a shove every 0.01 s for the rest of its life.</summary>
    public void PushObjectCalledMoveToward()
    {
        if (EnteredOnceAfterpushpull)
        {
            EnteredOnceAfterpushpull = false;
            shove ??= PushObjectCalledMoveToward;
            ScheduleRepeating(shove, 0f, 0.01f);
        }
        if (Transform.ChildCount < 2) return;
        var target = Transform.GetChild(1).Position;
        // PushSpeed here is the shoved rock's own. At 0.005 and a 0.02 s step the factor is 0.0001
        // of the way to child 1; as that child moves with the rock, the gap does not close and the
        // shove keeps its pace.
        Transform.Position = Vector3.Lerp(Transform.Position, target, GameMath.Clamp01(PushSpeed * GameTime.DeltaTime));
    }

    public void CamBtnPressed()
    {
        if (!CamBtnToCall || !AfterFirstJump) return;
        CamBtnToCall = false;
        TutorialObjectsToOnn();
    }

    public void MoveButtonPressed()
    {
        if (!MoveBtnToCall || !AfterFirstJump) return;
        MoveBtnToCall = false;
        TutorialObjectsToOnn();
    }

    public void TutorialObjectsToOnn()
    {
        HideTutorialChildren();
        // Only a flag is raised for the next update to act on, so two requests before it use up
        // one index.
        OffOnOtherObjects = true;
    }

    private void HideTutorialChildren()
    {
        if (Tutorial == null) return;
        var t = Tutorial.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }
}

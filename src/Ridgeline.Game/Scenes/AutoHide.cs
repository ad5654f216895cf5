using Ridgeline.Engine;

namespace Ridgeline.Scenes;

/// <summary>Hides its object a while after it was shown, in real time (it may show under a held game).</summary>
public sealed class AutoHide : Behaviour, IUpdateStep
{
    public float Seconds = 2.5f;
    private double shownAt;

    protected override void OnEnable() => shownAt = GameTime.RealTime;

    void IUpdateStep.OnUpdate()
    {
        if (GameTime.RealTime - shownAt >= Seconds) SceneObject.SetActive(false);
    }
}

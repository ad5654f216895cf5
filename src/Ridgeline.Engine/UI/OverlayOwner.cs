namespace Ridgeline.Engine.UI;

/// <summary>
/// Makes its object an overlay while it is live: put it on the root of a dialogue or an ad view, next
/// to its canvas, and the view owns the input (and holds time and sound, when asked) from the moment
/// it is enabled until it is disabled or destroyed.
/// </summary>
public sealed class OverlayOwner : Behaviour
{
    public bool FullScreen;
    /// <summary>The fastest game time may run while the view is up (0 stops it); null leaves time alone.</summary>
    public float? TimeHold;
    public bool HoldsAudio;

    public Overlay? Overlay { get; private set; }

    protected override void OnEnable()
    {
        if (Overlay is { IsOpen: true }) return;
        int order = GetComponent<Canvas>()?.SortOrder ?? 0;
        Overlay = Overlays.Open(SceneObject.Name, order, FullScreen, TimeHold, HoldsAudio);
    }

    protected override void OnDisable() => Overlay?.Close();
    protected override void OnDestroy() => Overlay?.Close();
}

using System.Numerics;

namespace Ridgeline.Engine.UI;

/// <summary>Base of the controls: interactivity and the hover, pressed and disabled looks of a target graphic.</summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ILateUpdateStep
{
    public bool Interactable { get; set; } = true;
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    protected bool Hovered { get; private set; }
    protected bool Pressed { get; private set; }

    /// <summary>Interactable itself and under no group that turns interaction off.</summary>
    public bool IsInteractable => Interactable && UIGroup.InteractableOf(SceneObject);

    protected override void OnCreate() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnDisable() { Hovered = Pressed = false; ApplyTint(); }

    public virtual void OnPointerEnter(PointerEvent e) { Hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEvent e) { Hovered = false; ApplyTint(); }
    public virtual void OnPointerDown(PointerEvent e) { if (IsInteractable) Pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEvent e) { Pressed = false; ApplyTint(); }

    /// <summary>Keeps the look in step with interactivity changes made by code.</summary>
    void ILateUpdateStep.OnLateUpdate() => ApplyTint();

    private void ApplyTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.Tint = !IsInteractable ? DisabledTint : Pressed ? PressedTint : Hovered ? HoverTint : NormalTint;
    }
}

/// <summary>A push button: a press and release over it runs its click listeners, when interactable.</summary>
public sealed class UIButton : Selectable, IPointerClickHandler
{
    public GameEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        OnClick.Invoke();
    }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>; dragging or clicking sets it.</summary>
public sealed class UISlider : Selectable, IDragHandler
{
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }
    /// <summary>Stretched from the left edge to the value (anchors set by the slider).</summary>
    public UIRect? FillRect { get; set; }
    /// <summary>Placed at the value.</summary>
    public UIRect? HandleRect { get; set; }
    public GameEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without telling the listeners (loading saved settings into the control).</summary>
    public void SetSilently(float v) => Set(v, notify: false);

    public float NormalizedValue => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? MinValue : v, MinValue, MaxValue);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        Layout();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable() => Layout();

    private void Layout()
    {
        float t = NormalizedValue;
        if (FillRect != null) { FillRect.AnchorMin = new(0, 0); FillRect.AnchorMax = new(t, 1); FillRect.Size = Vector2.Zero; FillRect.Offset = Vector2.Zero; }
        if (HandleRect != null) { HandleRect.AnchorMin = HandleRect.AnchorMax = new(t, 0.5f); HandleRect.Offset = Vector2.Zero; }
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEvent e) { if (IsInteractable) SetFromPointer(e.Position); }

    private void SetFromPointer(Vector2 p)
    {
        var r = (GetComponent<UIRect>() ?? throw new InvalidOperationException("a slider needs a UIRect")).ScreenRect;
        if (r.Width <= 0) return;
        Value = MinValue + Math.Clamp((p.X - r.X) / r.Width, 0, 1) * (MaxValue - MinValue);
    }
}

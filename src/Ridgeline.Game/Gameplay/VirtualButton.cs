using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Gameplay;

/// <summary>
/// An on-screen control that holds a named virtual button while a pointer presses it, so mouse, touch
/// and key bindings all feed the same buttons. Lets go when it is hidden or disabled mid-press, so a
/// button never sticks down.
/// </summary>
public sealed class VirtualButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public string Button = "";
    private bool held;

    public bool Held => held;

    public void OnPointerDown(PointerEvent e)
    {
        if (held || !IsInteractable()) return;
        held = true;
        VirtualInput.SetButtonDown(Button);
    }

    public void OnPointerUp(PointerEvent e) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!held) return;
        held = false;
        VirtualInput.SetButtonUp(Button);
    }

    private bool IsInteractable()
    {
        var sel = GetComponent<Selectable>();
        return sel == null || sel.IsInteractable;
    }
}

using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Gameplay;

/// <summary>Lets a key press an on-screen button: the button's click runs when the key goes down,
/// provided the button is shown and interactable, exactly as a pointer click would.</summary>
public sealed class KeyShortcut : Behaviour, IUpdateStep
{
    public Key Key;
    public Key AlternateKey;

    void IUpdateStep.OnUpdate()
    {
        if (!Input.GetKeyDown(Key) && (AlternateKey == Key.None || !Input.GetKeyDown(AlternateKey))) return;
        var button = GetComponent<UIButton>();
        if (button == null || !button.IsInteractable) return;
        if (UIGroupAlpha() <= 0.01f) return;
        button.OnClick.Invoke();
    }

    private float UIGroupAlpha()
    {
        float a = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g != null) a *= g.Alpha;
        }
        return a;
    }
}

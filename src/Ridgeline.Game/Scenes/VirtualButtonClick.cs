using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Scenes;

/// <summary>Clicks its button when a named virtual button goes down, if the button is shown and
/// interactable: keys and input replays reach the panels' buttons this way.</summary>
public sealed class VirtualButtonClick : Behaviour, IUpdateStep
{
    public string Button = "";
    private UIButton? button;

    protected override void OnCreate() => button = GetComponent<UIButton>();

    void IUpdateStep.OnUpdate()
    {
        if (button == null || !VirtualInput.WasPressed(Button)) return;
        if (!button.IsInteractable || Opacity(Transform) < 0.01f) return;
        button.OnClick.Invoke();
    }

    private static float Opacity(Transform? t)
    {
        float a = 1f;
        for (; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<UIGroup>();
            if (g == null) continue;
            a *= g.Alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }
}

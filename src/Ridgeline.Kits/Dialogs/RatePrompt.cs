using System.Globalization;
using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Dialogs;

/// <summary>The native rate-this-app prompt: five stars to pick, then submit or put off.
/// Reports the stars given, or 0 when put off.</summary>
public static class RatePrompt
{
    public const string ObjectName = "RatePrompt";
    public const string StarButton = "RatePromptStar";
    public const string SubmitButton = "RatePromptSubmit";
    public const string LaterButton = "RatePromptLater";
    public const int Stars = 5;

    private static readonly Color StarOff = new(1f, 1f, 1f, 0.22f);
    private static readonly Color StarOn = new(0.99f, 0.80f, 0.30f);

    public static ModalDialog Show(string appName, Action<int>? onFinished = null)
    {
        var (dialog, card) = ModalDialog.Open(ObjectName, new Vector2(560, 340));
        ModalDialog.Label(ObjectName + "Title", card, "Enjoying " + appName + "?", 36f, ModalDialog.Text, 30, 48, 500);
        ModalDialog.Label(ObjectName + "Message", card, "Tap a star to rate it.", 24f, ModalDialog.TextDim, 84, 34, 500);

        int chosen = 0;
        var faces = new UIImage[Stars];
        var submit = ModalDialog.Button(SubmitButton, card, "Submit", ModalDialog.Accent, new Vector2(120, -28), new Vector2(210, 60), () =>
        {
            dialog.Close();
            Log.Info("Rating given: " + chosen.ToString(CultureInfo.InvariantCulture));
            onFinished?.Invoke(chosen);
        });
        submit.Interactable = false;
        for (int i = 0; i < Stars; i++)
        {
            int stars = i + 1;
            var o = new SceneObject(StarButton + stars.ToString(CultureInfo.InvariantCulture), card);
            o.AddComponent<UIRect>().At(new Vector2(0.5f, 0), new Vector2((i - 2) * 76, 134), new Vector2(64, 64), new Vector2(0.5f, 0));
            faces[i] = o.AddComponent(new UIImage { Color = StarOff, Shape = ImageShape.Circle, Outline = 3f, OutlineColor = StarOn });
            o.AddComponent(new UIButton { TargetGraphic = faces[i] }).OnClick.AddListener(() =>
            {
                chosen = stars;
                for (int s = 0; s < Stars; s++) faces[s].Color = s < stars ? StarOn : StarOff;
                submit.Interactable = true;
            });
            var label = new SceneObject(o.Name + "Label", o.Transform);
            label.AddComponent<UIRect>().Fill();
            label.AddComponent(new UIText { Text = stars.ToString(CultureInfo.InvariantCulture), FontSize = 26f, Color = ModalDialog.Text });
        }
        ModalDialog.Button(LaterButton, card, "Not now", ModalDialog.Quiet, new Vector2(-120, -28), new Vector2(210, 60), () =>
        {
            dialog.Close();
            onFinished?.Invoke(0);
        });
        return dialog;
    }
}

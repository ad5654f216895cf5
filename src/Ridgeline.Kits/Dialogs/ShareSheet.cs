using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Kits.Dialogs;

/// <summary>How a share sheet ended.</summary>
public enum ShareResult
{
    Closed = 0,
    Shared = 1,
}

/// <summary>The native share sheet: shows the text and link to be shared, anchored at a screen point,
/// and reports whether the player shared or closed it.</summary>
public static class ShareSheet
{
    public const string ObjectName = "ShareSheet";
    public const string ShareButton = "ShareSheetShare";
    public const string CloseButton = "ShareSheetClose";

    public static ModalDialog Show(string text, string link, Vector2 anchor, Action<ShareResult>? onFinished)
    {
        var (dialog, card) = ModalDialog.Open(ObjectName, new Vector2(560, 330), anchor);
        ModalDialog.Label(ObjectName + "Title", card, "Share", 34f, Theme.Text, 24, 44, 500);
        ModalDialog.Label(ObjectName + "Text", card, text, 22f, Theme.TextDim, 78, 110, 500);
        ModalDialog.Label(ObjectName + "Link", card, link, 20f, new Color(0.55f, 0.78f, 1f), 192, 30, 500);
        bool finished = false;
        void Finish(ShareResult result)
        {
            if (finished) return;
            finished = true;
            dialog.Close();
            Log.Info($"Share sheet finished: {result}");
            onFinished?.Invoke(result);
        }
        ModalDialog.Button(CloseButton, card, "Cancel", Theme.Neutral, new Vector2(-120, -26), new Vector2(210, 60), () => Finish(ShareResult.Closed));
        ModalDialog.Button(ShareButton, card, "Share", Theme.Ember, new Vector2(120, -26), new Vector2(210, 60), () => Finish(ShareResult.Shared));
        dialog.OnCancel = () => Finish(ShareResult.Closed);
        return dialog;
    }
}

/*
 * Shows a text and a link on a card near a screen point and tells the callback which way the
 * player left. Show returns while the card is still open; both buttons and Escape go through
 * Finish, where only the first call counts. Shared means just that the Share button was pressed,
 * as no sending happens here.
 */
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
        // The card is centred over the anchor and ends 12 above it: (640, 500) puts its top left
        // at (360, 158), while (100, 100) is clamped to (16, 16).
        var (dialog, card) = ModalDialog.Open(ObjectName, new Vector2(560, 330), anchor);
        ModalDialog.Label(card, new() { Name = ObjectName + "Title", Text = "Share", FontSize = 34f, Color = Theme.Text, Top = 24, Height = 44, Width = 500 });
        ModalDialog.Label(card, new() { Name = ObjectName + "Text", Text = text, FontSize = 22f, Color = Theme.TextDim, Top = 78, Height = 110, Width = 500 });
        ModalDialog.Label(card, new() { Name = ObjectName + "Link", Text = link, FontSize = 20f, Color = new Color(0.55f, 0.78f, 1f), Top = 192, Height = 30, Width = 500 });
        bool finished = false;
        void Finish(ShareResult result)
        {
            if (finished) return;
            finished = true;
            // The card is closed before the callback runs, so the callback never acts beneath an
            // open sheet.
            dialog.Close();
            Log.Info($"Share sheet finished: {result}");
            onFinished?.Invoke(result);
        }
        ModalDialog.Button(card, new() { Name = CloseButton, Label = "Cancel", Color = Theme.Neutral, Offset = new Vector2(-120, -26), Size = new Vector2(210, 60), OnClick = () => Finish(ShareResult.Closed) });
        ModalDialog.Button(card, new() { Name = ShareButton, Label = "Share", Color = Theme.Ember, Offset = new Vector2(120, -26), Size = new Vector2(210, 60), OnClick = () => Finish(ShareResult.Shared) });
        dialog.OnCancel = () => Finish(ShareResult.Closed);
        return dialog;
    }
}

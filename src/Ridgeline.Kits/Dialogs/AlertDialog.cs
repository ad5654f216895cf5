using System.Numerics;
using Ridgeline.Engine;

namespace Ridgeline.Kits.Dialogs;

/// <summary>The native one-button alert: a title, a message and a button that closes it.</summary>
public static class AlertDialog
{
    public const string ObjectName = "AlertDialog";
    public const string ButtonName = "AlertDialogButton";

    public static ModalDialog Show(string title, string message, string button, Action? onClosed = null)
    {
        var (dialog, card) = ModalDialog.Open(ObjectName, new Vector2(560, 300));
        ModalDialog.Label(ObjectName + "Title", card, title, 38f, ModalDialog.Text, 34, 50, 500);
        ModalDialog.Label(ObjectName + "Message", card, message, 25f, ModalDialog.TextDim, 100, 90, 480);
        ModalDialog.Button(ButtonName, card, button, ModalDialog.Accent, new Vector2(0, -30), new Vector2(220, 64), () =>
        {
            dialog.Close();
            onClosed?.Invoke();
        });
        Log.Info($"Alert shown: {title}");
        return dialog;
    }
}

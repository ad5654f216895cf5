using Ridgeline.Engine;
using Ridgeline.Engine.UI;

namespace Ridgeline.Notifications;

/// <summary>The settings' "Reminders" switch: a button that turns the reminder on or off at once and says which.</summary>
public sealed class RemindersSwitch : Behaviour
{
    public const string OnText = "Reminders: On";
    public const string OffText = "Reminders: Off";

    public UIButton? Button;
    public UIText? Label;

    protected override void OnCreate() => Button?.OnClick.AddListener(Toggle);

    protected override void OnEnable() => Show();

    public void Toggle()
    {
        TLW_NotificationManager.SetRemindersEnabled(!TLW_NotificationManager.RemindersEnabled);
        Show();
    }

    private void Show()
    {
        if (Label != null) Label.Text = TLW_NotificationManager.RemindersEnabled ? OnText : OffText;
    }
}

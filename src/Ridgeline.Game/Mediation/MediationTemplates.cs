using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.UI;
using Ridgeline.Kits.Ads;
using Ridgeline.Kits.Analytics;

namespace Ridgeline.Mediation;

/// <summary>The mediation package's templates: the consent dialogue, the native-ad view and the analytics kit's settings.</summary>
public static class MediationTemplates
{
    public const string AcceptButton = "ConsentAccept";
    public const string DeclineButton = "ConsentDecline";
    public const string PrivacyButton = "ConsentPrivacyPolicy";

    public const string ConsentText =
        "Ridgeline is free because it shows ads. With your permission, our ad partners may use data from this " +
        "device to choose ads that suit you. If you decline, you still see ads, but they are not personalised. " +
        "You can change your answer at any time from the main menu.";

    private static readonly Color Panel = new(0.13f, 0.16f, 0.22f, 0.98f);
    private static readonly Color Accent = new(0.3f, 0.72f, 0.45f);
    private static readonly Color Muted = new(0.45f, 0.5f, 0.58f);
    private static readonly Color Light = new(0.92f, 0.94f, 0.97f);

    public static void Register()
    {
        Templates.Register(CN_PrivacyConsent.DialogueTemplate, BuildConsentDialogue);
        Templates.Register(CN_FacebookAds.NativeAdTemplatePath, BuildNativeAdView);
        AnalyticsKit.RegisterTemplates();
    }

    private static SceneObject BuildConsentDialogue()
    {
        var root = new SceneObject("Consent-Dialogue");
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = UiLayers.ConsentDialogue });
        // While the question is up it has the keys and the pointer: the menu under it waits for the answer.
        root.AddComponent(new OverlayOwner());
        var dialogue = root.AddComponent(new ConsentDialogue());
        Image("Consent Backdrop", root.Transform, new Color(0, 0, 0, 0.6f), r => r.Fill());
        var panel = Image("Consent Panel", root.Transform, Panel, r => r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 440)));
        panel.Shape = ImageShape.Rounded;
        panel.CornerRadius = 18;
        Text("Consent Title", panel.Transform, "Your privacy", 40, Light, r => r.At(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(700, 50), new Vector2(0.5f, 0f)));
        var body = Text("Consent Text", panel.Transform, ConsentText, 24, Light, r => r.At(new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(700, 180), new Vector2(0.5f, 0f)));
        body.Alignment = TextAlign.TopLeft;
        // The panel takes the text's height, so the link and the buttons follow the last line.
        root.AddComponent(new FitPanelToText { Label = body, Panel = panel.Rect, MinLines = 2 });
        Button(DeclineButton, panel.Transform, "Decline", Muted, r => r.At(new Vector2(0.5f, 1f), new Vector2(-130, -36), new Vector2(220, 64), new Vector2(0.5f, 1f)),
            () => dialogue.ConsentOptions(0));
        Button(AcceptButton, panel.Transform, "Accept", Accent, r => r.At(new Vector2(0.5f, 1f), new Vector2(130, -36), new Vector2(220, 64), new Vector2(0.5f, 1f)),
            () => dialogue.ConsentOptions(1));
        var link = Button(PrivacyButton, panel.Transform, "Privacy policy", new Color(0, 0, 0, 0), r => r.At(new Vector2(0.5f, 1f), new Vector2(0, -112), new Vector2(260, 40), new Vector2(0.5f, 1f)),
            dialogue.OpenPrivacyURL);
        var linkLabel = link.SceneObject.GetComponentInChildren<UIText>();
        if (linkLabel != null) { linkLabel.Color = new Color(0.55f, 0.78f, 1f); linkLabel.FontSize = 22; }
        return root;
    }

    private static SceneObject BuildNativeAdView()
    {
        var root = new SceneObject("FacebookNativeAd");
        root.AddComponent<UIRect>().Fill();
        root.AddComponent(new Canvas { SortOrder = UiLayers.NativeAd });
        root.AddComponent(new UIGroup());
        var card = Image("Native Ad Card", root.Transform, new Color(0.97f, 0.97f, 0.95f), r => r.At(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(760, 300), new Vector2(0.5f, 1f)));
        card.Shape = ImageShape.Rounded;
        var dark = new Color(0.12f, 0.12f, 0.14f);
        var icon = Image("Native Ad Icon", card.Transform, Muted, r => r.At(Vector2.Zero, new Vector2(16, 16), new Vector2(64, 64)));
        var advertiser = Text("Native Ad Advertiser", card.Transform, "", 26, dark, r => r.At(Vector2.Zero, new Vector2(92, 16), new Vector2(460, 32)));
        advertiser.Alignment = TextAlign.Left;
        var sponsored = Text("Native Ad Sponsored", card.Transform, "", 18, Muted, r => r.At(Vector2.Zero, new Vector2(92, 50), new Vector2(300, 24)));
        sponsored.Alignment = TextAlign.Left;
        Text("Native Ad Test Label", card.Transform, "TEST AD", 18, new Color(0.8f, 0.5f, 0f), r => r.At(new Vector2(1, 0), new Vector2(-110, 16), new Vector2(90, 24)));
        var choices = Text("Native Ad Choices", card.Transform, "", 16, Muted, r => r.At(new Vector2(1, 0), new Vector2(-16, 16), new Vector2(90, 24), new Vector2(1, 0)));
        var media = Image("Native Ad Media", card.Transform, Muted, r => r.At(Vector2.Zero, new Vector2(16, 96), new Vector2(320, 180)));
        var bodyText = Text("Native Ad Body", card.Transform, "", 22, dark, r => r.At(Vector2.Zero, new Vector2(352, 96), new Vector2(390, 110)));
        bodyText.Alignment = TextAlign.TopLeft;
        var social = Text("Native Ad Social", card.Transform, "", 18, Muted, r => r.At(Vector2.Zero, new Vector2(352, 210), new Vector2(220, 24)));
        social.Alignment = TextAlign.Left;
        var cta = Button("Native Ad Call To Action", card.Transform, "", Accent, r => r.At(new Vector2(1, 1), new Vector2(-16, -16), new Vector2(180, 56), new Vector2(1, 1)), () => { });
        root.AddComponent(new FacebookAdChoices { Label = choices });
        root.AddComponent(new CN_FacebookNativeAd
        {
            NativeUI = new NativeElements
            {
                advertiserName = advertiser,
                socialContext = social,
                body = bodyText,
                sponsored = sponsored,
                mediaView = media.SceneObject,
                iconImage = icon.SceneObject,
                callToActionButton = cta,
            },
        });
        return root;
    }

    internal static UIImage Image(string name, Transform parent, Color color, Func<UIRect, UIRect> place)
    {
        var o = new SceneObject(name, parent);
        place(o.AddComponent<UIRect>());
        return o.AddComponent(new UIImage { Color = color });
    }

    internal static UIText Text(string name, Transform parent, string text, float size, Color color, Func<UIRect, UIRect> place)
    {
        var o = new SceneObject(name, parent);
        place(o.AddComponent<UIRect>());
        return o.AddComponent(new UIText { Text = text, FontSize = size, Color = color });
    }

    internal static UIButton Button(string name, Transform parent, string label, Color color, Func<UIRect, UIRect> place, Action onClick)
    {
        var img = Image(name, parent, color, place);
        var button = img.SceneObject.AddComponent(new UIButton { TargetGraphic = img });
        button.OnClick.AddListener(onClick);
        Text(name + " Label", img.Transform, label, 26, Color.White, r => r.Fill());
        return button;
    }
}

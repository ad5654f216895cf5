/*
 * Asks the player for a rating on a ModalDialog panel and passes the outcome to a callback once.
 * Show builds the card and returns while it is still open; the choice, the finished flag and the
 * star images live on in the click handlers. Tapping a star only changes the choice, while Submit,
 * Not now and Escape all end in Finish. The star picture is computed: PaintStar samples a polygon
 * through Inside, and the result is kept for later prompts.
 */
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
    private static readonly Color StarOn = Theme.Gold;

    public static ModalDialog Show(string appName, Action<int>? onFinished = null)
    {
        var (dialog, card) = ModalDialog.Open(ObjectName, new Vector2(560, 340));
        ModalDialog.Label(card, new() { Name = ObjectName + "Title", Text = "Enjoying " + appName + "?", FontSize = 36f, Color = Theme.Text, Top = 30, Height = 48, Width = 500 });
        ModalDialog.Label(card, new() { Name = ObjectName + "Message", Text = "Tap a star to rate it.", FontSize = 24f, Color = Theme.TextDim, Top = 84, Height = 34, Width = 500 });

        int chosen = 0;
        bool finished = false;
        void Finish(int stars)
        {
            // The flag is set before the panel closes and the callback runs, so a second click, or
            // one raised from inside the callback, reports nothing more.
            if (finished) return;
            finished = true;
            dialog.Close();
            if (stars > 0) Log.Info("Rating given: " + stars.ToString(CultureInfo.InvariantCulture));
            onFinished?.Invoke(stars);
        }
        var faces = new UIImage[Stars];
        var submit = ModalDialog.Button(card, new() { Name = SubmitButton, Label = "Submit", Color = Theme.Ember, Offset = new Vector2(120, -28), Size = new Vector2(210, 60), OnClick = () => Finish(chosen) });
        // Until a star is tapped, chosen is 0, which the callback would read as put off.
        submit.Interactable = false;
        for (int i = 0; i < Stars; i++)
        {
            // A copy per pass: the handlers share the loop's i, which is 5 by the time of a click.
            int stars = i + 1;
            var o = new SceneObject(StarButton + stars.ToString(CultureInfo.InvariantCulture), card);
            // The offsets run -152, -76, 0, 76, 152, which centres the row only for five stars.
            o.AddComponent<UIRect>().At(new Vector2(0.5f, 0), new Vector2((i - 2) * 76, 134), new Vector2(64, 64), new Vector2(0.5f, 0));
            // A clear target the size of the star, with the star drawn on it.
            o.AddComponent(new UIImage { Color = new Color(1f, 1f, 1f, 0f), Shape = ImageShape.Rectangle });
            var star = new SceneObject(o.Name + "Shape", o.Transform);
            star.AddComponent<UIRect>().Fill();
            faces[i] = star.AddComponent(new UIImage { Sprite = StarImage, Color = StarOff, Shape = ImageShape.Rectangle, PreserveAspect = true, TakesPointer = false });
            o.AddComponent(new UIButton { TargetGraphic = faces[i] }).OnClick.AddListener(() =>
            {
                chosen = stars;
                // Repaints the whole row, so going from 5 down to 3 dims the last two stars again.
                for (int s = 0; s < Stars; s++) faces[s].Color = s < stars ? StarOn : StarOff;
                submit.Interactable = true;
            });
        }
        ModalDialog.Button(card, new() { Name = LaterButton, Label = "Not now", Color = Theme.Neutral, Offset = new Vector2(-120, -28), Size = new Vector2(210, 60), OnClick = () => Finish(0) });
        dialog.OnCancel = () => Finish(0);
        return dialog;
    }

    private static ImageData? starImage;

    /// <summary>A white five-pointed star with soft edges, tinted by the image's colour (made once).</summary>
    public static ImageData StarImage => starImage ??= PaintStar(64);

    private static ImageData PaintStar(int size)
    {
        var points = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            // Tips (0.48) and notches (0.2) alternate every 36 degrees, starting at (0.5, 0.05).
            // The centre sits at 0.53 because the lower tips reach only to about 0.92.
            float a = -MathF.PI / 2 + k * MathF.PI / 5, r = k % 2 == 0 ? 0.48f : 0.2f;
            points[k] = new Vector2(0.5f + MathF.Cos(a) * r, 0.53f + MathF.Sin(a) * r);
        }
        var pixels = new byte[size * size * 4];
        const int sub = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int sy = 0; sy < sub; sy++)
                    for (int sx = 0; sx < sub; sx++)
                        if (Inside(points, new Vector2((x + (sx + 0.5f) / sub) / size, (y + (sy + 0.5f) / sub) / size))) inside++;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Alpha is the share of the 16 samples inside the star: 8 of them give 127, all
                // give 255.
                pixels[i + 3] = (byte)(inside * 255 / (sub * sub));
            }
        return new ImageData(size, size, pixels) { Name = "rate-star" };
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i]; var b = polygon[j];
            // Even-odd rule: each edge crossed to the right of p flips the answer. The first test
            // passes only edges that span p.Y, so the division never meets a horizontal one.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}

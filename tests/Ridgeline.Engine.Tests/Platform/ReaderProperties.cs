/*
 * Feeds generated text and bytes to the preferences, replay and UTF-8 readers and checks that each
 * either refuses the input or returns something that meets its rules. JsonLike supplies nearly
 * valid JSON that gets past the first syntax checks, while AnyText supplies arbitrary characters.
 * An exception from a reader fails the sample, so not throwing is tested throughout.
 */
using CsCheck;
using Ridgeline.Engine;

namespace Ridgeline.Engine.Tests;

/// <summary>Readers of outside input given text no one wrote on purpose: they answer, never throw.</summary>
public class ReaderProperties
{
    /// <summary>
    /// The full char range includes unpaired surrogates, which are not valid Unicode text.
    /// </summary>
    private static readonly Gen<string> AnyText = Gen.String[Gen.Char[char.MinValue, char.MaxValue], 0, 60];

    /// <summary>JSON-shaped text: objects and arrays of keys and values that look like what the files hold.</summary>
    private static Gen<string> JsonLike(string[] keys) => Gen.Recursive<string>((depth, self) =>
    {
        var leaf = Gen.OneOf(Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Gen.Const("null"), Gen.Const("true"),
            Gen.Const("1e39"), Gen.Const("-0.5"), Gen.Const("\"\\uDFAA\""), Gen.String.Select(t => "\"" + t.Replace("\\", "").Replace("\"", "") + "\""));
        // Only leaves from the third level on, which ends the recursion.
        if (depth >= 3) return leaf;
        // With so few names to draw from, one object often repeats a key.
        var key = Gen.OneOf(Gen.OneOf(keys.Select(Gen.Const).ToArray()), Gen.Const("\\uD800"), Gen.String.Select(t => t.Replace("\\", "").Replace("\"", "")));
        var obj = Gen.Select(key, self).List[0, 5].Select(m => "{" + string.Join(",", m.Select(p => $"\"{p.Item1}\":{p.Item2}")) + "}");
        var arr = self.List[0, 5].Select(v => "[" + string.Join(",", v) + "]");
        return Gen.OneOf(leaf, obj, arr);
    });

    [Fact]
    public void Preferences_text_reads_as_preferences_or_is_refused()
    {
        Gen.OneOf(JsonLike(["ConsentGiven", "name"]), AnyText).Sample(text =>
        {
            var values = Prefs.Parse(text, out var problem);
            if (values == null) Assert.NotEqual("", problem);
            else
            {
                // What was taken in can be written back and read again as the same keys.
                var obj = new System.Text.Json.Nodes.JsonObject();
                // A JsonNode can have only one parent, so adding it to a second object without
                // cloning would throw.
                foreach (var (k, v) in values) obj[k] = v?.DeepClone();
                var again = Prefs.Parse(obj.ToJsonString(), out problem);
                Assert.NotNull(again);
                Assert.Equal(values.Keys.Order(StringComparer.Ordinal), again.Keys.Order(StringComparer.Ordinal));
            }
        }, iter: 3000);
    }

    [Fact]
    public void Replay_text_reads_as_a_replay_or_names_the_fault()
    {
        // Frames may be zero or negative and buttons empty, so well-formed entries also reach the
        // range checks.
        var entry = Gen.Select(Gen.Int, Gen.OneOf(Gen.Const("leftjump"), Gen.String), Gen.Bool,
            (f, b, d) => $"{{\"frame\":{f},\"button\":\"{b.Replace("\\", "").Replace("\"", "")}\",\"down\":{(d ? "true" : "false")}}}");
        var replay = entry.List[0, 20].Select(l => "[" + string.Join(",", l) + "]");
        Gen.OneOf(replay, JsonLike(["frame", "button", "down"]), AnyText).Sample(text =>
        {
            var r = InputReplay.Parse(text, "r.json", out var error);
            if (r == null) Assert.StartsWith("r.json: ", error);
            else Assert.All(r.Events, e => { Assert.True(e.Frame >= 1); Assert.InRange(e.Button.Length, 1, 64); });
        }, iter: 3000);
    }

    [Fact]
    public void A_read_of_any_bytes_decodes_only_utf8_and_drops_one_mark()
    {
        Gen.Byte.Array[0, 64].Sample(bytes =>
        {
            bool ok = AtomicFile.TryDecode(bytes, out var text);
            // The platform's own validator decides which byte sequences must be accepted.
            Assert.Equal(System.Text.Unicode.Utf8.IsValid(bytes), ok);
            if (ok && bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) Assert.Equal(System.Text.Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3), text);
        }, iter: 3000);
    }
}

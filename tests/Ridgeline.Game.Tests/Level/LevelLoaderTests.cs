/*
 * Checks that level text either becomes a valid LevelFile or is refused with a message naming the
 * file and the member at fault. Valid is the starting point: the tests edit, prefix or mutate its
 * text and pass it to LevelLoader.TryLoad through a temporary file or to TryParse directly.
 * Validate is also called on a model, where null means that it found nothing wrong. One test
 * instead walks the model's types by reflection, to keep LevelEnumConverter in step with them.
 */
using CsCheck;
using Ridgeline.Level;

namespace Ridgeline.Game.Tests.Level;

public class LevelLoaderTests
{
    /// <summary>
    /// The tests below search this text literally, so its spacing and member order matter. It meets
    /// the loader's rules for completion: the first objective has a reach and rock b holds the
    /// final grip. The differing yaws, -90 and 90, let an edit pick out one rock.
    /// </summary>
    private const string Valid = """
        {
          "name": "Test Crag",
          "brief": "Climb it.",
          "atmosphere": "Noon",
          "timer": { "minutes": 1, "seconds": 0 },
          "rewards": [ { "type": "Coins", "bands": [ { "min": 0, "max": 100, "amount": 10 } ] } ],
          "spawn": { "position": [0, 0, 0] },
          "objectives": [
            { "instruction": "Reach the ledge", "marker": [0, 4, 1], "reach": 1.5 },
            { "instruction": "Grip the summit" }
          ],
          "rocks": [
            { "id": "a", "position": [-3, 3, 0], "size": [2, 3, 2], "yaw": -90, "paths": [ {} ] },
            { "id": "b", "position": [3, 6, 0], "size": [2, 3, 2], "yaw": 90, "paths": [ { "final": true } ] }
          ]
        }
        """;

    /// <summary>
    /// The file name is fixed because the error checks look for level07.json; a folder from
    /// TestTemp holds it.
    /// </summary>
    private static string Write(string text)
    {
        var dir = TestTemp.Folder("ridgeline-levels-");
        var path = Path.Combine(dir, "level07.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_valid_file_reads()
    {
        var file = LevelLoader.TryLoad(Write(Valid), survival: false, out var error);
        Assert.Null(error);
        Assert.Equal("Test Crag", file!.Name);
        Assert.True(file.Rocks[1].Paths[0].Final);
    }

    /// <summary>
    /// Each row gives a text to find, its replacement, and the path the error must name. Rules
    /// about a whole list name just the list, as objectives and rocks do, and a missing member of
    /// the root is reported at (top). The Gems row adds a second rewards member beside the valid
    /// one, which must still be read and reported. In the minutes row 35791395 x 60 is 2147483700,
    /// 53 above int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("\"size\": [2, 3, 2], \"yaw\": 90", "\"size\": [2, 3], \"yaw\": 90", "rocks[1].size")]
    [InlineData("\"atmosphere\": \"Noon\"", "\"atmosphere\": \"Midnight\"", "atmosphere")]
    [InlineData("\"atmosphere\": \"Noon\"", "\"atmosphere\": \"noon\"", "atmosphere")]        // names are matched exactly
    [InlineData("\"atmosphere\": \"Noon\"", "\"atmosphere\": 1", "atmosphere")]               // an enum is named, not numbered
    [InlineData("\"atmosphere\": \"Noon\"", "\"atmosphere\": null", "atmosphere")]
    [InlineData("\"yaw\": -90,", "\"yaw\": -90, \"style\": \"Marble\",", "rocks[0].style")]
    [InlineData("\"yaw\": -90,", "\"yaw\": -90, \"slide\": { \"axis\": [1, 0, 0], \"speed\": 1, \"when\": \"OnEnter\" },", "rocks[0].slide.when")]
    [InlineData("\"spawn\": {", "\"items\": [ { \"kind\": \"Flag\", \"position\": [0, 0, 0] } ], \"spawn\": {", "items[0].kind")]
    [InlineData("\"spawn\": {", "\"rewards\": [ { \"type\": \"Gems\", \"bands\": [] } ], \"spawn\": {", "rewards[0].type")]
    [InlineData("\"yaw\": -90,", "\"yaw\": -90, \"spin\": 3,", "rocks[0].spin")]         // an unknown member
    [InlineData("\"size\": [2, 3, 2], \"yaw\": -90", "\"size\": [2, \"x\", 2], \"yaw\": -90", "rocks[0].size[1]")]
    [InlineData("\"min\": 0, \"max\": 100", "\"min\": 50, \"max\": 10", "rewards[0].bands[0]")]
    [InlineData("\"seconds\": 0 }", "\"seconds\": 75 }", "timer.seconds")]
    [InlineData(", \"reach\": 1.5", "", "objectives")]                                     // nothing completes the first objective
    [InlineData("{ \"final\": true }", "{}", "rocks")]                // no final grip
    [InlineData("\"id\": \"b\"", "\"id\": \"a\"", "rocks[1].id")]
    [InlineData("\"brief\": \"Climb it.\",", "", "(top)")]                               // a required member is missing
    [InlineData("\"size\": [2, 3, 2], \"yaw\": 90", "\"size\": [2, 1e30, 2], \"yaw\": 90", "rocks[1].size")]   // too large for the physics world
    [InlineData("{ \"final\": true }", "{ \"final\": true, \"width\": 1e30 }", "rocks[1].paths[0].width")]
    [InlineData("\"minutes\": 1", "\"minutes\": 35791395", "timer.minutes")]        // minutes x 60 would overflow
    [InlineData("\"amount\": 10", "\"amount\": 2000000000", "rewards[0].bands[0].amount")]
    [InlineData("\"max\": 100", "\"max\": 1000", "rewards[0].bands[0].max")]
    [InlineData("\"position\": [0, 0, 0]", "\"position\": [0, 1e7, 0]", "spawn.position")]
    [InlineData("\"yaw\": -90,", "\"yaw\": 1e20,", "rocks[0].yaw")]
    [InlineData("\"rewards\": [ {", "\"rewards\": [ null, {", "rewards[0]")]
    [InlineData("\"spawn\": {", "\"items\": null, \"spawn\": {", "items")]
    [InlineData("\"reach\": 1.5", "\"reach\": 1e9", "objectives[0].reach")]
    public void A_broken_file_names_the_file_and_the_member(string find, string replace, string member)
    {
        // Replace returns the text unchanged when nothing matches; without this check a stale row
        // would look like a loader that accepts broken files.
        Assert.Contains(find, Valid);
        var file = LevelLoader.TryLoad(Write(Valid.Replace(find, replace)), survival: false, out var error);
        Assert.Null(file);
        Assert.Contains("'level07.json'", error);
        // The quotes around the path make the match exact, so an error at timer does not pass for
        // timer.seconds.
        Assert.Contains($"at '{member}'", error);
    }

    [Fact]
    public void An_unknown_name_is_shown_with_the_names_the_member_takes()
    {
        LevelLoader.TryParse(Valid.Replace("\"Noon\"", "\"Midnight\""), "level07.json", survival: false, out var error);
        Assert.Equal("Level file 'level07.json' is broken at 'atmosphere': 'Midnight' is not one of Morning, Noon, Dusk, Storm", error);

        // The file's own spelling of a member, and a value a level built in code could hold.
        var file = LevelLoader.TryParse(Valid, "level07.json", survival: false, out _)!;
        // A cast can hold a number that has no name in the enumeration. Reading refuses numbers
        // for enumerations, so only Validate can catch this one.
        file.Rocks[0].Slide = new SlideEntry { Axis = [1, 0, 0], Speed = 1, When = (SlideWhen)7 };
        // The accepted names appear as the file spells them, with a small first letter; that is
        // why OnEnter is refused in the rows above.
        Assert.Equal(("rocks[0].slide.when", "'7' is not one of always, onEnter, afterEnter"), LevelLoader.Validate(file, survival: false));
    }

    [Fact]
    public void Every_enumeration_a_level_file_holds_has_its_reader()
    {
        // The converter lists the level model's enumerations by hand; one added to the model must be added there.
        var seen = new HashSet<Type>();
        var enums = new List<Type>();
        // Collects the enumerations reachable from a type by following its public properties and
        // fields.
        void Walk(Type t)
        {
            // Replaces a nullable, array or generic type by the one inside it. For a generic the
            // last argument is taken: the item of a list, the value of a dictionary.
            t = Nullable.GetUnderlyingType(t) ?? (t.IsArray ? t.GetElementType()! : t.IsGenericType ? t.GetGenericArguments()[^1] : t);
            // Stops at a type already visited, which keeps the list free of repeats and ends the
            // recursion where types refer to each other.
            if (!seen.Add(t)) return;
            if (t.IsEnum) { enums.Add(t); return; }
            // Types from other assemblies, such as strings and numbers, are not part of the model
            // and are not followed.
            if (t.Assembly != typeof(LevelFile).Assembly) return;
            foreach (var p in t.GetProperties()) Walk(p.PropertyType);
            foreach (var f in t.GetFields()) Walk(f.FieldType);
        }
        Walk(typeof(LevelFile));
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(enums);
        var converter = new LevelEnumConverter();
        var options = new System.Text.Json.JsonSerializerOptions();
        foreach (var e in enums) Assert.True(converter.CreateConverter(e, options).CanConvert(e), e.Name);
    }

    [Fact]
    public void A_byte_order_mark_is_ignored()
    {
        // Used for its path alone; the bytes are written next, so that the mark stands in front of
        // the encoded text.
        var path = Write("");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Valid)]);
        Assert.NotNull(LevelLoader.TryLoad(path, survival: false, out var error));
        Assert.Null(error);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void Any_text_either_reads_as_a_level_in_bounds_or_names_the_file()
    {
        // Mutations of a valid level: a number swapped for an extreme one, a slice cut out, or noise put in.
        var numbers = System.Text.RegularExpressions.Regex.Matches(Valid, @"-?\d+(\.\d+)?").ToArray();
        // Includes 2147483648, one above int.MaxValue, and -1e-45, a negative number barely below
        // zero. Doubles that aren't finite are written as 1e999, which is well-formed JSON but
        // beyond the range of a double.
        var extreme = Gen.OneOf(Gen.Double.Special, Gen.Double, Gen.Const(1e30), Gen.Const(2147483648.0), Gen.Const(-1e-45))
            .Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e999");
        // Cuts the chosen number out by its match position and puts the extreme one there, leaving
        // the rest of the text intact.
        var swapNumber = Gen.Select(Gen.Int[0, numbers.Length - 1], extreme, (i, text) =>
            Valid[..numbers[i].Index] + text + Valid[(numbers[i].Index + numbers[i].Length)..]);
        // The length is limited to what remains: at the last character a cut of 40 removes just 1.
        var cut = Gen.Select(Gen.Int[0, Valid.Length - 1], Gen.Int[1, 40], (at, n) => Valid.Remove(at, Math.Min(n, Valid.Length - at)));
        // The position may equal the length, which appends, and the characters span the whole char
        // range, including control characters and unpaired surrogates.
        var noise = Gen.Select(Gen.Int[0, Valid.Length], Gen.String[Gen.Char[char.MinValue, char.MaxValue], 1, 8], (at, t) => Valid.Insert(at, t));
        // A mutation may leave the level valid, so both outcomes are accepted, but an exception
        // that escapes TryParse fails the sample.
        Gen.OneOf(swapNumber, cut, noise).Sample(text =>
        {
            var file = LevelLoader.TryParse(text, "level07.json", survival: false, out var error);
            if (file == null) Assert.Contains("'level07.json'", error);
            else
            {
                // Whatever TryParse lets through must also satisfy Validate, so parsing can't hand
                // out a level that breaks the rules. The timer check further down multiplies as
                // long, so that the check itself can't overflow.
                Assert.Null(LevelLoader.Validate(file, survival: false));
                Assert.All(file.Rocks, r => Assert.All(r.Size, v => Assert.InRange(v, 0f, 200f)));
                // A level without a timer is a valid one (most designed levels have none).
                if (file.Timer is { } timer) Assert.InRange(timer.Minutes * 60L + timer.Seconds, 1, int.MaxValue);
            }
        }, iter: 3000);
    }
}

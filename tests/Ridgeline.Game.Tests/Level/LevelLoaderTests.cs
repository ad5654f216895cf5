using Ridgeline.Level;

namespace Ridgeline.Game.Tests.Level;

public class LevelLoaderTests
{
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

    private static string Write(string text)
    {
        var dir = TestTemp.Folder("ridgeline-levels-");
        var path = Path.Combine(dir, "level07.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void AValidFileReads()
    {
        var file = LevelLoader.TryLoad(Write(Valid), survival: false, out var error);
        Assert.Null(error);
        Assert.Equal("Test Crag", file!.Name);
        Assert.True(file.Rocks[1].Paths[0].Final);
    }

    [Theory]
    [InlineData("\"size\": [2, 3, 2], \"yaw\": 90", "\"size\": [2, 3], \"yaw\": 90", "rocks[1].size")]
    [InlineData("\"atmosphere\": \"Noon\"", "\"atmosphere\": \"Midnight\"", "atmosphere")]
    [InlineData("\"yaw\": -90,", "\"yaw\": -90, \"spin\": 3,", "rocks[0].spin")]         // an unknown member
    [InlineData("\"size\": [2, 3, 2], \"yaw\": -90", "\"size\": [2, \"x\", 2], \"yaw\": -90", "rocks[0].size[1]")]
    [InlineData("\"min\": 0, \"max\": 100", "\"min\": 50, \"max\": 10", "rewards[0].bands[0]")]
    [InlineData("\"seconds\": 0 }", "\"seconds\": 75 }", "timer.seconds")]
    [InlineData(", \"reach\": 1.5", "", "objectives")]                                     // nothing completes the first objective
    [InlineData("{ \"final\": true }", "{}", "rocks")]                // no final grip
    [InlineData("\"id\": \"b\"", "\"id\": \"a\"", "rocks[1].id")]
    [InlineData("\"brief\": \"Climb it.\",", "", "(top)")]                               // a required member is missing
    public void ABrokenFileNamesTheFileAndTheMember(string find, string replace, string member)
    {
        Assert.Contains(find, Valid);
        var file = LevelLoader.TryLoad(Write(Valid.Replace(find, replace)), survival: false, out var error);
        Assert.Null(file);
        Assert.Contains("'level07.json'", error);
        Assert.Contains($"at '{member}'", error);
    }
}

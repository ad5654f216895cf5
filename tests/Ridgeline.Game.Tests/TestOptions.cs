using Ridgeline.Engine;

namespace Ridgeline.Game.Tests;

/// <summary>The game's host options for a test: its identity, a data folder, and a quiet log.</summary>
internal static class TestOptions
{
    public static HostOptions For(string dataPath, string? deviceModel = null, bool logToConsole = false, bool logToFile = false)
    {
        var o = RidgelineGame.Options(dataPath);
        o.DeviceModel = deviceModel;
        o.LogToConsole = logToConsole;
        o.LogToFile = logToFile;
        return o;
    }
}

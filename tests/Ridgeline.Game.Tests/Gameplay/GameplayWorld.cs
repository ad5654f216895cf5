using System.Runtime.CompilerServices;
using Ridgeline.Engine;

namespace Ridgeline.Game.Tests.Gameplay;

internal static class GameplayWorld
{
    public static HeadlessHost NewHost()
    {
        var dir = TestTemp.NewPath("host-");
        var host = new HeadlessHost(TestOptions.For(dir));
        RidgelineGame.Install();
        // Answered as a replayed start answers it, so the privacy question does not hold the buttons.
        Prefs.SetInt(Ridgeline.Mediation.CN_PrivacyConsent.ConsentKey, 0);
        return host;
    }

    /// <summary>The recorded solutions, in the source tree (they are test data kept with the tests).</summary>
    public static string SolutionsFolder => Path.Combine(SourceFolder(), "Solutions");

    private static string SourceFolder([CallerFilePath] string file = "") => Path.GetDirectoryName(file)!;
}

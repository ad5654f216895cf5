using System.Diagnostics;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Process start to the end of the first headless frame, against the start of an empty .NET program
/// (this program asked to do nothing), run in turns so both see the same machine.
/// </summary>
internal static class StartBenchmark
{
    public static (double Game, double Empty) Run(int rounds, bool promoServer)
    {
        var root = Repository.Root;
        var game = Path.Combine(root, "src", "Ridgeline", "bin", "Release", "net10.0", "Ridgeline.dll");
        var self = typeof(StartBenchmark).Assembly.Location;
        if (!File.Exists(game)) throw new FileNotFoundException("build the solution in Release first", game);
        var data = Directory.CreateTempSubdirectory("ridgeline-start-").FullName;
        try
        {
            var games = new List<double>();
            var empties = new List<double>();
            Time(game, data, promoServer); Time(self, null, promoServer); // the first start of each warms the disk cache
            for (int i = 0; i < rounds; i++)
            {
                empties.Add(Time(self, null, promoServer));
                games.Add(Time(game, data, promoServer));
            }
            return (Median(games), Median(empties));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Time(string dll, string? data, bool promoServer)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        if (data == null) psi.ArgumentList.Add("--empty");
        else
        {
            foreach (var a in new[] { "--headless", "--frames", "1", "--data-dir", data }) psi.ArgumentList.Add(a);
            if (!promoServer) { psi.ArgumentList.Add("--promo-server"); psi.ArgumentList.Add("off"); }
        }
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode}");
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}

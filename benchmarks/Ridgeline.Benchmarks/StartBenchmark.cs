using System.Diagnostics;

namespace Ridgeline.Benchmarks;

/// <summary>
/// Process start to the end of the first headless frame (when the program says its run of one frame
/// is over) and to its exit, against the start of an empty .NET program (this program asked to do
/// nothing), run in turns so both see the same machine.
/// </summary>
internal static class StartBenchmark
{
    public static (double FirstFrame, double Exit, double Empty) Run(int rounds, bool promoServer)
    {
        var root = Repository.Root;
        var game = Path.Combine(root, "src", "Ridgeline", "bin", "Release", "net10.0", "Ridgeline.dll");
        var self = typeof(StartBenchmark).Assembly.Location;
        if (!File.Exists(game)) throw new FileNotFoundException("build the solution in Release first", game);
        var data = Directory.CreateTempSubdirectory("ridgeline-start-").FullName;
        try
        {
            var frames = new List<double>();
            var exits = new List<double>();
            var empties = new List<double>();
            Time(game, data, promoServer); Time(self, null, promoServer); // the first start of each warms the disk cache
            for (int i = 0; i < rounds; i++)
            {
                empties.Add(Time(self, null, promoServer).Exit);
                var (frame, exit) = Time(game, data, promoServer);
                frames.Add(frame);
                exits.Add(exit);
            }
            return (Median(frames), Median(exits), Median(empties));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What the headless run logs right after its last frame.</summary>
    private const string RunEnded = "Headless run ended after";

    private static (double FirstFrame, double Exit) Time(string dll, string? data, bool promoServer)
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
        var errors = p.StandardError.ReadToEndAsync();
        double frame = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
            if (double.IsNaN(frame) && line.Contains(RunEnded, StringComparison.Ordinal)) frame = sw.Elapsed.TotalMilliseconds;
        errors.Wait();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {p.ExitCode}");
        if (data != null && double.IsNaN(frame)) throw new InvalidOperationException($"{Path.GetFileName(dll)} never said \"{RunEnded}\"");
        return (frame, sw.Elapsed.TotalMilliseconds);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}

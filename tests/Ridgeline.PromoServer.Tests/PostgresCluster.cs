using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Ridgeline.PromoServer.Tests;

/// <summary>
/// A PostgreSQL cluster of our own for the tests: made with initdb in a temporary folder, started on a
/// free loopback port, stopped and deleted at the end. PostgreSQL will not run as root, so as root the
/// cluster belongs to the postgres user.
/// </summary>
public sealed class PostgresCluster : IAsyncLifetime
{
    private string folder = "";
    private string bin = "";
    private bool asPostgresUser;

    public string ConnectionString { get; private set; } = "";

    /// <summary>Debian's server binaries, newest version first; null when PostgreSQL is not installed.</summary>
    public static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            .OrderByDescending(x => x.Version)
            .Select(x => Path.Combine(x.Dir, "bin"))
            .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")));
    }

    public async Task InitializeAsync()
    {
        bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL's server binaries are not installed (looked under /usr/lib/postgresql/*/bin); scripts/setup.sh installs the postgresql package.");
        asPostgresUser = Environment.UserName == "root";
        folder = Path.Combine(Path.GetTempPath(), "ridgeline-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        if (asPostgresUser) await RunAsync("chown", "postgres:postgres", folder);
        var data = Path.Combine(folder, "data");
        await RunAsync(Path.Combine(bin, "initdb"), "-D", data, "-U", "promo", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");

        Exception? last = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = FreePort();
            try
            {
                await RunAsync(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
                    "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c full_page_writes=off", "start");
                ConnectionString = $"Host=127.0.0.1;Port={port};Username=promo;Database=postgres;Pooling=true";
                return;
            }
            catch (InvalidOperationException e)
            {
                last = e; // most likely the port was taken between choosing and binding it
            }
        }
        throw new InvalidOperationException("The test PostgreSQL cluster did not start: " + last?.Message + " " + ReadLog());
    }

    /// <summary>A new empty database in the cluster, with its connection string.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "promo_" + Guid.NewGuid().ToString("N")[..10];
        await using var c = new NpgsqlConnection(ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // a name we made, not outside input
        await cmd.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ConnectionString;
    }

    public async Task DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            if (bin.Length > 0 && Directory.Exists(Path.Combine(folder, "data")))
                await RunAsync(Path.Combine(bin, "pg_ctl"), "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException) { }
        try { if (folder.Length > 0) Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private string ReadLog()
    {
        try { return File.ReadAllText(Path.Combine(folder, "server.log")); } catch (IOException) { return ""; }
    }

    private async Task RunAsync(string program, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgresUser && program != "chown")
        {
            start.FileName = "runuser";
            foreach (var a in (string[])["-u", "postgres", "--", program, .. args]) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = program;
            foreach (var a in args) start.ArgumentList.Add(a);
        }
        start.WorkingDirectory = folder;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(cts.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {p.ExitCode}: {await stderr} {await stdout}");
    }
}

/// <summary>
/// A test that needs PostgreSQL. Without its binaries it is skipped, saying why, except under CI
/// (CI=true), where it runs and fails loudly, since CI installs them.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.FindBin() == null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "PostgreSQL's server binaries are not installed under /usr/lib/postgresql/*/bin (scripts/setup.sh installs them)";
    }
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Pellun.Server.Testing;

/// <summary>
/// One throw-away PostgreSQL cluster for the whole test process: made with initdb in a temporary folder, listening on a
/// free port of 127.0.0.1, run as the postgres user when the tests run as root (initdb refuses root), and stopped by its
/// process id when the test process ends (a watcher stops it too if the test process dies).
/// </summary>
public static class PostgresCluster
{
    private static readonly Lazy<Cluster> s_cluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int s_databases;

    private sealed record Cluster(string Dir, int Port, int Pid);

    /// <summary>A new empty database of the cluster, and its connection string.</summary>
    public static string NewDatabase()
    {
        var c = s_cluster.Value;
        string name = "t" + Environment.ProcessId + "_" + Interlocked.Increment(ref s_databases);
        using (var admin = new NpgsqlConnection(ConnectionString(c, "postgres")))
        {
            admin.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(c, name);
    }

    private static string ConnectionString(Cluster c, string db)
        => new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = c.Port, Username = "postgres", Database = db, MaxPoolSize = 40, Timeout = 30, CommandTimeout = 60 }.ToString();

    public static string BinDir()
    {
        foreach (var dir in new[] { "/usr/lib/postgresql/15/bin" }.Concat(Directory.Exists("/usr/lib/postgresql")
                     ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")) : Array.Empty<string>()))
            if (File.Exists(Path.Combine(dir, "initdb"))) return dir;
        throw new InvalidOperationException("PostgreSQL is not installed (no initdb under /usr/lib/postgresql): run ./test.sh as root, or apt-get install postgresql.");
    }

    private static Cluster Start()
    {
        string bin = BinDir();
        bool root = Environment.UserName == "root";
        string dir = Directory.CreateTempSubdirectory("pellun-pg-").FullName;
        string data = Path.Combine(dir, "data");
        if (root) Run("chown", $"postgres {dir}");
        int port = FreePort();
        Run(root ? "runuser" : Path.Combine(bin, "initdb"),
            (root ? $"-u postgres -- {bin}/initdb " : "") + $"-D {data} -U postgres --auth=trust -E UTF8 --no-locale --no-sync");
        string opts = $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400 -c shared_buffers=128MB";
        Run(root ? "runuser" : Path.Combine(bin, "pg_ctl"),
            (root ? $"-u postgres -- {bin}/pg_ctl " : "") + $"-D {data} -l {dir}/log -o \"{opts}\" -w -t 120 start");
        int pid = int.Parse(File.ReadLines(Path.Combine(data, "postmaster.pid")).First().Trim());
        // stops the cluster when this process ends, however it ends
        var watcher = new ProcessStartInfo("bash", new[] { "-c", $"(while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; kill -INT {pid}; sleep 5; rm -rf {dir}) </dev/null >/dev/null 2>&1 &" })
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        Process.Start(watcher)!.WaitForExit();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // a fast shutdown: the cluster is thrown away
            try { Process.Start("kill", $"-INT {pid}")?.WaitForExit(5000); }
            catch (Exception) { /* the watcher stops it */ }
        };
        return new Cluster(dir, port, pid);
    }

    private static void Run(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000)) throw new TimeoutException($"{file} {args} did not finish");
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} failed ({p.ExitCode}): {output} {err.Result}");
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

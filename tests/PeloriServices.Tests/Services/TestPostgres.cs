using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace PeloriServices.Tests.Services;

/// <summary>
/// A throwaway PostgreSQL cluster for the test run: made with initdb in a temporary folder, run as an
/// unprivileged user on a free loopback port with a random password, stopped and removed when the tests end.
/// Each test gets a database of its own in it.
/// </summary>
public static class TestPostgres
{
    private static readonly Lazy<Cluster> Shared = new(Cluster.Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A new empty database; its postgresql:// address.</summary>
    public static string NewDatabase()
    {
        var cluster = Shared.Value;
        string name = "pelori_" + Guid.NewGuid().ToString("N");
        cluster.Admin($"CREATE DATABASE {name};");
        return cluster.Url(name);
    }

    public static void DropDatabase(string url)
    {
        string name = new Uri(url).AbsolutePath.Trim('/');
        NpgsqlConnection.ClearAllPools();
        Shared.Value.Admin($"DROP DATABASE IF EXISTS {name} WITH (FORCE);");
    }

    private sealed class Cluster
    {
        private const string User = "pelori";
        private readonly string folder, bin, password;
        private readonly int port;
        private readonly string? runAs;

        private Cluster(string folder, string bin, string password, int port, string? runAs)
        {
            this.folder = folder;
            this.bin = bin;
            this.password = password;
            this.port = port;
            this.runAs = runAs;
        }

        public string Url(string database) => $"postgresql://{User}:{password}@127.0.0.1:{port}/{database}";

        public static Cluster Start()
        {
            string bin = FindBin() ?? throw new InvalidOperationException(
                "PostgreSQL's initdb was not found: install the postgresql package (./test.sh does)");
            // The server refuses to run as root: as root, the cluster belongs to the postgres (or nobody) user.
            string? runAs = Environment.UserName == "root" ? (UserExists("postgres") ? "postgres" : "nobody") : null;
            string folder = Path.Combine(Path.GetTempPath(), "pelori-pg-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            string password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            string pwfile = Path.Combine(folder, "pw");
            File.WriteAllText(pwfile, password + "\n");
            if (runAs != null)
                Run("chown", "-R", runAs, folder);
            var cluster = new Cluster(folder, bin, password, FreePort(), runAs);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Stop();
            cluster.Watch();
            string data = Path.Combine(folder, "data");
            cluster.Pg("initdb", "-D", data, "-U", User, "-A", "scram-sha-256", "--pwfile", pwfile, "-E", "UTF8", "--no-sync");
            File.Delete(pwfile);
            cluster.Pg("pg_ctl", "-D", data, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start", "-o",
                $"-p {cluster.port} -k {folder} -c listen_addresses=127.0.0.1 -c max_connections=400 -c fsync=off -c synchronous_commit=off");
            return cluster;
        }

        public void Admin(string sql)
        {
            using var c = new NpgsqlConnection(PostgresUrl.ToConnectionString(Url("postgres")) + ";Pooling=false");
            c.Open();
            using var cmd = new NpgsqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }

        /// <summary>
        /// A watcher outside the test process stops the cluster and removes its folder once the process is
        /// gone, however it ends (the test host may be killed before its exit handlers finish). A killed host
        /// also leaves the runtime's debugger pipes in the temporary folder: the watcher takes those too.
        /// </summary>
        private void Watch()
        {
            string data = Path.Combine(folder, "data");
            string stop = runAs == null
                ? $"'{Path.Combine(bin, "pg_ctl")}' -D '{data}' -m immediate stop"
                : $"runuser -u {runAs} -- '{Path.Combine(bin, "pg_ctl")}' -D '{data}' -m immediate stop";
            var psi = new ProcessStartInfo("setsid")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            };
            string pipes = Path.Combine(Path.GetTempPath(), $"clr-debug-pipe-{Environment.ProcessId}-");
            foreach (string a in new[] { "sh", "-c",
                         $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 1; done; [ -f '{data}/postmaster.pid' ] && {stop} >/dev/null 2>&1; rm -rf '{folder}' '{pipes}'*-in '{pipes}'*-out" })
                psi.ArgumentList.Add(a);
            Process.Start(psi)?.Dispose();
        }

        private void Stop()
        {
            try
            {
                Pg("pg_ctl", "-D", Path.Combine(folder, "data"), "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // The watcher stops it once this process is gone.
            }
        }

        private void Pg(string tool, params string[] args)
        {
            string exe = Path.Combine(bin, tool);
            if (runAs == null)
                Run(exe, args);
            else
                Run("runuser", ["-u", runAs, "--", exe, .. args]);
        }

        private static void Run(string exe, params string[] args)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in args)
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEndAsync().GetAwaiter().GetResult();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new InvalidOperationException($"{Path.GetFileName(exe)} failed: {err}");
        }

        private static bool UserExists(string name) => File.ReadLines("/etc/passwd").Any(l => l.StartsWith(name + ":", StringComparison.Ordinal));

        private static string? FindBin()
        {
            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
                if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl")))
                    return Path.GetDirectoryName(Path.GetFullPath(new FileInfo(Path.Combine(dir, "initdb")).ResolveLinkTarget(true)?.FullName
                        ?? Path.Combine(dir, "initdb")));
            return Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb")))
                    .OrderDescending().FirstOrDefault()
                : null;
        }

        private static int FreePort()
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)s.LocalEndPoint!).Port;
        }
    }
}

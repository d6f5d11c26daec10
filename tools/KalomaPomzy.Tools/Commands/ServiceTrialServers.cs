/*
 * Keeps a fixed set of server processes running on one database for the trial's players. Ports are
 * chosen once in the constructor and indexed like the processes, so a restarted server returns at
 * the same address and clients can keep their URL lists. Both the constructor and KillAndRestart
 * go through Start, which blocks until the server answers. Dispose kills whatever still runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using PeloriServices;

namespace KalomaPomzy.Tools;

/// <summary>
/// The servers of "servicetrial --postgres URL --servers K": K server processes on one PostgreSQL database,
/// each on a free loopback port, that the trial kills (SIGKILL) and starts again while players call them.
/// </summary>
public sealed class ServiceTrialServers : IDisposable
{
    private readonly string database;
    private readonly int[] ports;
    private readonly Process?[] processes;

    public ServiceTrialServers(string database, int count)
    {
        this.database = database;
        ports = Enumerable.Range(0, count).Select(_ => FreePort()).ToArray();
        processes = new Process?[count];
        for (int i = 0; i < count; i++)
            Start(i);
    }

    public int Count => ports.Length;

    public string Url(int i) => $"http://127.0.0.1:{ports[i]}/";

    public IReadOnlyList<string> Urls => Enumerable.Range(0, Count).Select(Url).ToList();

    /// <summary>Kills server <paramref name="i"/> mid-work and starts it again on its port.</summary>
    public void KillAndRestart(int i)
    {
        var p = processes[i];
        if (p != null)
        {
            p.Kill(entireProcessTree: true);
            // Waiting for the exit lets the old process give up its port before the new one binds
            // it.
            p.WaitForExit();
            p.Dispose();
        }
        Start(i);
    }

    private void Start(int i)
    {
        var psi = ChildProcess.Dotnet(Path.Combine(AppContext.BaseDirectory, "PeloriServices.Server.dll"), "serve", "--db", database,
            "--urls", $"http://127.0.0.1:{ports[i]}", "--rate-limits", "off");
        var p = Process.Start(psi)!;
        // The output is read and dropped, because a full redirected pipe would block the server.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        processes[i] = p;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < until)
        {
            // An early exit fails at once instead of using up the 30 seconds.
            if (p.HasExited)
                throw new ToolFailure($"services server {i} ended at start ({p.ExitCode})");
            try
            {
                if (http.GetAsync(Url(i) + "ready").GetAwaiter().GetResult().IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            Thread.Sleep(50);
        }
        throw new ToolFailure($"services server {i} did not become ready");
    }

    public void Dispose()
    {
        foreach (var p in processes)
        {
            if (p == null) continue;
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            p.Dispose();
        }
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 makes the system pick an unused port; the socket closes on return, leaving that
        // number for the server to bind.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}

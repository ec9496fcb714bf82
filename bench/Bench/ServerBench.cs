using System.Diagnostics;
using System.Globalization;
using ThrottleCircuit.TestSupport;

namespace ThrottleCircuit.Bench;

/// <summary>
/// The reference server under load: simulated players are official socket.io-client peers speaking the game's
/// protocol, each in a room of 8 sending 10 states a second, run by server/bench/load.js (Node worker
/// processes; the server nodes, Redis and PostgreSQL are started on loopback and stopped by process id).
/// Figures: relay p99 (sender to receiver) at 1,000 players on one node and at 3,000 over three nodes through
/// Redis, failover after SIGKILL of a node, clean sign-in p99 during 1,000 bad sign-ins a second, the node's CPU
/// per 1,000 players. The cluster figures need redis-server and PostgreSQL and are skipped with a note without.
/// </summary>
public sealed class ServerBench : IBenchmark
{
    public string Name => "server";

    public void Run(BenchOutput output)
    {
        string dir = ReferenceServer.ServerDir();
        ReferenceServer.EnsureInstalled();
        var psi = new ProcessStartInfo("node") { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = false, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine("bench", "load.js"));
        // TC_BENCH_SERVER_RUNS ("relay1000", "cluster", "signin", or several with spaces) picks the runs; all three by default.
        foreach (string run in (Environment.GetEnvironmentVariable("TC_BENCH_SERVER_RUNS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(run);
        }
        using Process p = Process.Start(psi)!;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            // "server.NAME value unit", printed again in this program's own figure format.
            string[] parts = line.Split(' ');
            if (parts.Length >= 2 && parts[0].StartsWith("server.", StringComparison.Ordinal) &&
                double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                output.Figure(parts[0], v, parts.Length > 2 ? parts[2] : "");
            }
            else
            {
                output.Note(line);
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("The server load benchmark failed (exit " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ").");
        }
    }
}

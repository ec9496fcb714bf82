using System.Diagnostics;
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Hosting;

namespace ThrottleCircuit.Bench;

/// <summary>
/// Milliseconds per successful e-mail sign-in through the local authentication service, measured from the
/// request to its result running on the main thread (the PBKDF2 hash dominates; target under 500 ms).
/// </summary>
public sealed class AuthBench : IBenchmark
{
    private const int SignIns = 20;

    public string Name => "auth";

    public void Run(BenchOutput output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tc-bench-auth-" + Environment.ProcessId);
        try
        {
            using (var host = new GameHost(new RuntimeOptions { DataDir = dir, LogToStderr = false, LogToFile = false, Seed = 1 }, 1f / 60f))
            {
                GameRuntime rt = host.Runtime;
                var auth = new LocalAuthService(dir, new GameSettings(), rt.Dispatcher, rt.Log);
                const string email = "bench@example.com";
                const string password = "bench-password-1";
                Require(Complete(host, auth.CreateUserWithEmailAndPassword(email, password)), "create");
                Require(Complete(host, auth.SignInWithEmailAndPassword(email, password)), "warm-up");

                var sw = Stopwatch.StartNew();
                for (int i = 0; i < SignIns; i++)
                {
                    Require(Complete(host, auth.SignInWithEmailAndPassword(email, password)), "sign-in");
                }
                sw.Stop();
                output.Note("PBKDF2-SHA256 iterations: " + auth.Iterations + ", " + SignIns + " sign-ins");
                output.Figure("auth.signin", sw.Elapsed.TotalMilliseconds / SignIns, "ms");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
                // Left in the temp folder; harmless.
            }
        }
    }

    private static void Require(AuthResult r, string what)
    {
        if (!r.IsCompletedSuccessfully)
        {
            throw new InvalidOperationException("auth benchmark: " + what + " failed: " + r.FirstErrorMessage);
        }
    }

    /// <summary>Runs frames until the request's result has been handed to the main thread.</summary>
    private static AuthResult Complete(GameHost host, AuthOperation op)
    {
        AuthResult? result = null;
        op.ContinueOnMainThread(r => result = r);
        while (result is null)
        {
            host.Step();
            if (!op.IsCompleted)
            {
                Thread.Yield();
            }
        }
        return result;
    }
}

using System.Diagnostics;

namespace Quillon.Tests.Support;

/// <summary>Runs the quillon program (built beside the tests) as a child process.</summary>
public static class AppProcess
{
    /// <summary>
    /// How long a test lets a windowed run take. The program gives up by itself earlier (after a minute
    /// of waiting for a condition) and says which one never came; this bound only catches a hung process.
    /// </summary>
    public static readonly TimeSpan WINDOW_RUN = TimeSpan.FromSeconds(150);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => Stdout + Stderr;

        /// <summary>True when the run logged that the condition was reached.</summary>
        public bool Reached(string condition) => Stdout.Contains("Reached '" + condition + "'", StringComparison.Ordinal);
    }

    public static Result Run(TimeSpan timeout, params string[] args) => RunWithInput(timeout, null, args);

    public static Result RunWithInput(TimeSpan timeout, string? stdin, params string[] args) => RunWithEnvironment(timeout, stdin, null, args);

    public static Result RunWithEnvironment(TimeSpan timeout, string? stdin, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Quillon.App.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[key] = value;
        }
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = new Process { StartInfo = psi };
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => Append(stdout, e.Data);
        p.ErrorDataReceived += (_, e) => Append(stderr, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (stdin != null)
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException("quillon " + string.Join(' ', args) + " did not finish in " + timeout + ". Its output:\n" + Text(stdout) + Text(stderr));
        }
        // The second wait lets the output readers reach the end of both streams.
        p.WaitForExit();
        return new Result(p.ExitCode, Text(stdout), Text(stderr));
    }

    private static void Append(System.Text.StringBuilder text, string? line)
    {
        if (line == null)
        {
            return;
        }
        lock (text)
        {
            text.Append(line).Append('\n');
        }
    }

    private static string Text(System.Text.StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }
}

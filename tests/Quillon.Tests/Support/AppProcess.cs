using System.Diagnostics;

namespace Quillon.Tests.Support;

/// <summary>Runs the quillon program (built beside the tests) as a child process.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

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
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (stdin != null)
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("quillon " + string.Join(' ', args) + " did not finish in " + timeout);
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

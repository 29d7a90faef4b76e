/*
 * Starts a command-line tool and collects its complete output and error text together with its
 * exit code. A non-zero exit code is returned, not thrown, so the caller has to judge it; a tool
 * that cannot be started raises a ContentException instead.
 */
using System.Diagnostics;
using System.Text;

namespace Quillon.Authoring.Content;

public readonly record struct ToolResult(int ExitCode, string Output, string Error);

/// <summary>Runs the command-line tools the build uses (ffmpeg, espeak-ng).</summary>
public interface IToolRunner
{
    Task<ToolResult> RunAsync(string tool, IReadOnlyList<string> arguments, string? input, CancellationToken cancel);
}

/// <summary>
/// Starts a tool as a child process. Arguments go through the argument list, never a shell,
/// so texts from the sources cannot become commands.
/// </summary>
public sealed class ProcessToolRunner : IToolRunner
{
    public async Task<ToolResult> RunAsync(string tool, IReadOnlyList<string> arguments, string? input, CancellationToken cancel)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input != null,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        using var process = new Process { StartInfo = info };
        try
        {
            process.Start();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ContentException($"cannot start '{tool}': {e.Message} (is it installed? see scripts/prereqs.sh)");
        }
        // Both reads start before the input is written and before the wait: a tool that fills a
        // pipe nobody drains would block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync(cancel);
        var stderr = process.StandardError.ReadToEndAsync(cancel);
        if (input != null)
        {
            await process.StandardInput.WriteAsync(input.AsMemory(), cancel);
            // Closing the stream signals the end of input; a tool that reads to the end would
            // otherwise keep waiting.
            process.StandardInput.Close();
        }
        try
        {
            await process.WaitForExitAsync(cancel);
        }
        catch (OperationCanceledException)
        {
            // Cancelling the wait does not stop the tool, so it and its child processes are killed
            // before the exception goes on.
            process.Kill(entireProcessTree: true);
            throw;
        }
        return new ToolResult(process.ExitCode, await stdout, await stderr);
    }
}

/*
 * Checks the hand-kept FFmpeg layout table and the loading of the libraries it describes. The
 * first test turns the table into a C program, compiles it with gcc, runs it and compares its
 * output line by line with the table. The others load the real libraries and then try altered
 * versions that must be refused with a precise message. They need gcc, the FFmpeg headers and the
 * 5.1 libraries on the machine; Run starts the external programs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillon.Platform.Media.FFmpeg;
namespace Quillon.Tests.Platform.Media;

public class FFmpegLayoutTests
{
    private const string INCLUDE_DIR = "/usr/include/x86_64-linux-gnu";

    /// <summary>
    /// Compiles a C program against the installed FFmpeg headers that prints offsetof, sizeof and the
    /// value of every entry of the layout table, and compares each with the table.
    /// </summary>
    [Fact]
    public void Layout_table_matches_the_installed_headers()
    {
        var layout = FFmpegLayout.Ffmpeg51;
        var source = new StringBuilder();
        source.AppendLine("#include <stdio.h>");
        source.AppendLine("#include <stddef.h>");
        source.AppendLine("#include <errno.h>");
        source.AppendLine("#include <libavformat/avformat.h>");
        source.AppendLine("#include <libavcodec/avcodec.h>");
        source.AppendLine("#include <libavutil/channel_layout.h>");
        source.AppendLine("#include <libswscale/swscale.h>");
        source.AppendLine("#include <libswresample/swresample.h>");
        source.AppendLine("int main(void) {");
        // Offsets, sizes and constants are printed in this order, and the expected list below must
        // follow the same one, since lines are compared by position.
        foreach (var key in layout.Offsets.Keys)
        {
            // A key has the form Type.member. Splitting at the first dot only leaves a nested
            // member path whole for offsetof.
            var dot = key.IndexOf('.');
            source.AppendLine($"    printf(\"offset {key} %zu\\n\", offsetof({key[..dot]}, {key[(dot + 1)..]}));");
        }
        foreach (var key in layout.Sizes.Keys)
        {
            source.AppendLine($"    printf(\"size {key} %zu\\n\", sizeof({key}));");
        }
        foreach (var key in layout.Constants.Keys)
        {
            // The cast gives each constant one width, so a single print format fits them all,
            // negative error codes included.
            source.AppendLine($"    printf(\"const {key} %lld\\n\", (long long)({key}));");
        }
        source.AppendLine("    return 0;");
        source.AppendLine("}");

        var folder = Directory.CreateTempSubdirectory("quillon-layout-").FullName;
        try
        {
            var cFile = Path.Combine(folder, "layout.c");
            var exe = Path.Combine(folder, "layout");
            File.WriteAllText(cFile, source.ToString());
            var (compileExit, compileOut) = Run("gcc", "-I" + INCLUDE_DIR, "-o", exe, cFile);
            // The compiler's own output goes into the failure message, as a key unknown to the
            // headers shows up here and not in the comparison.
            Assert.True(compileExit == 0, "gcc failed:\n" + compileOut);
            var (exit, output) = Run(exe);
            Assert.Equal(0, exit);

            var expected = layout.Offsets.Select(p => $"offset {p.Key} {p.Value}")
                .Concat(layout.Sizes.Select(p => $"size {p.Key} {p.Value}"))
                .Concat(layout.Constants.Select(p => $"const {p.Key} {p.Value.ToString(CultureInfo.InvariantCulture)}"))
                .ToList();
            var actual = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
            var differences = expected.Zip(actual).Where(p => p.First != p.Second).Select(p => "table: " + p.First + " / headers: " + p.Second).ToList();
            // Zip stops at the shorter list, so missing or extra lines would escape the comparison
            // without this count.
            Assert.Equal(expected.Count, actual.Count);
            Assert.True(differences.Count == 0, string.Join("\n", differences));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Libraries_load_by_soname_and_report_the_expected_major_versions()
    {
        var library = FFmpegLibrary.TryGetShared(out var error);
        Assert.True(library != null, error);
        // ErrorText is checked as well, which proves that a native call works and that the table's
        // end-of-file code is the one the library knows.
        Assert.Equal("5.1", library.Version.Name);
        Assert.Equal("End of file", library.ErrorText(library.Layout.ErrorEof));
    }

    [Theory]
    [InlineData("libavcodec.so.99", "libavformat.so.59", "libavcodec.so.99 not found")]
    [InlineData("libavcodec.so.59", "libavformat.so.59", null)]
    public void A_version_whose_libraries_are_missing_is_refused_with_the_missing_name(string avcodec, string avformat, string? problem)
    {
        // The with expression makes a changed copy, so the shared version entry keeps its names
        // for other tests.
        var version = FFmpegVersion.Ffmpeg51 with { Avcodec = avcodec, Avformat = avformat };
        var library = FFmpegLibrary.TryLoad(version, out var error);
        Assert.Equal(problem, error);
        Assert.Equal(problem == null, library != null);
    }

    [Fact]
    public void A_table_for_another_major_version_is_refused_by_the_version_check()
    {
        var layout = FFmpegLayout.Ffmpeg51;
        // The constants are copied before the change because the table is shared. Only the
        // expected major version differs: the installed library reports 59, the altered table
        // wants 61, and loading must stop there.
        var constants = layout.Constants.ToDictionary(p => p.Key, p => p.Value);
        constants["LIBAVCODEC_VERSION_MAJOR"] = 61;
        var version = FFmpegVersion.Ffmpeg51 with { Name = "7.1", Layout = new FFmpegLayout("7.1", layout.Offsets, layout.Sizes, constants) };
        Assert.Null(FFmpegLibrary.TryLoad(version, out var error));
        Assert.Equal("libavcodec major version 59, expected 61", error);
    }

    /// <summary>
    /// Returns the exit code and the standard output followed by the error output. Arguments go
    /// through ArgumentList, so paths need no quoting.
    /// </summary>
    private static (int Exit, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting for the exit first could hang,
        // since a process blocks once a pipe nobody reads is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/*
 * Offers two commands for asset packs: one writes a pack with its manifest, the other checks a
 * pack against it. CreateCommands links each subcommand to Build or Verify, which leave the work
 * to PackBuilder and PackManifest and turn the result into console lines and an exit code. Both
 * find the manifest through PackManifest.PathFor, so a pack and its manifest must stay side by
 * side.
 */
using System.CommandLine;
using Quillon.Platform.Storage;
namespace Quillon.App.Commands;

/// <summary>"pack build DIR OUT.zip": writes an asset pack and its manifest; "pack verify": checks one.</summary>
public sealed class PackCommands : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var pack = new Command("pack", "Asset pack tools.");

        var folder = new Argument<string>("DIR") { Description = "Folder whose files go into the pack (paths relative to it)." };
        var output = new Argument<string>("OUT") { Description = "Pack file to write, for example Chapter1.zip; OUT.manifest.json is written beside it." };
        var build = new Command("build", "Writes an uncompressed ZIP asset pack and its manifest.");
        build.Arguments.Add(folder);
        build.Arguments.Add(output);
        build.SetAction(result => Build(result.GetValue(folder)!, result.GetValue(output)!));
        pack.Subcommands.Add(build);

        var packFile = new Argument<string>("PACK") { Description = "Pack file to check against the manifest beside it." };
        var verify = new Command("verify", "Checks a pack against its manifest.");
        verify.Arguments.Add(packFile);
        verify.SetAction(result => Verify(result.GetValue(packFile)!));
        pack.Subcommands.Add(verify);

        yield return pack;
    }

    /// <summary>
    /// Returns 0 once the pack is written and 1 when an expected error stops it. The file count,
    /// size and hash it prints are read from the manifest that PackBuilder returns.
    /// </summary>
    private static int Build(string folder, string output)
    {
        try
        {
            var manifest = PackBuilder.Build(folder, output);
            Console.WriteLine("Wrote " + output + ": " + manifest.Files.Count + " files, " + manifest.Size + " bytes, sha256 " + manifest.Sha256);
            Console.WriteLine("Wrote " + PackManifest.PathFor(output));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PackFormatException)
        {
            Console.Error.WriteLine("pack build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Problems go to standard error and the OK line to standard output. Exit code 1 covers both a
    /// pack that differs and one that could not be checked; only the latter prints "pack verify
    /// failed".
    /// </summary>
    private static int Verify(string packPath)
    {
        try
        {
            var manifest = PackManifest.Read(PackManifest.PathFor(packPath));
            var problems = manifest.Verify(packPath);
            foreach (var problem in problems)
            {
                Console.Error.WriteLine(problem);
            }
            if (problems.Count == 0)
            {
                Console.WriteLine(packPath + ": OK (" + manifest.Files.Count + " files)");
            }
            return problems.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PackFormatException)
        {
            Console.Error.WriteLine("pack verify failed: " + e.Message);
            return 1;
        }
    }
}

/*
 * Declares the prompts command, whose action passes DIR to PromptPictures.WriteAll and reports how
 * many pictures were written.
 */
using System.CommandLine;
using Quillon.UI;
namespace Quillon.App.Commands;

/// <summary>"prompts DIR": draws the built-in button prompt pictures as PNG files under DIR.</summary>
public sealed class PromptPicturesCommand : ICommandProvider
{
    public IEnumerable<Command> CreateCommands()
    {
        var folder = new Argument<string>("DIR") { Description = "Folder to write the pictures into, for example assets/prompts." };
        var command = new Command("prompts", "Draws the button prompt pictures (Xbox, PlayStation, Switch and shared ones) as PNG files.");
        command.Arguments.Add(folder);
        command.SetAction(result => Write(result.GetValue(folder)!));
        yield return command;
    }

    private static int Write(string folder)
    {
        // File, permission and path errors become one line on the error stream and exit code 1;
        // other exceptions go on to the caller. Pictures written before a failure are not removed
        // here.
        try
        {
            var written = PromptPictures.WriteAll(folder);
            Console.WriteLine("Wrote " + written.Count + " pictures under " + folder);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("prompts failed: " + e.Message);
            return 1;
        }
    }
}

/*
 * Builds the check, graph and run commands for a story document and turns their outcomes into exit
 * codes. An action first loads the document, printing a one-line error and returning
 * EXIT_UNREADABLE when its format is refused. After that, check counts the findings of
 * StoryChecker, graph renders through StoryGraph, and run hands its parsed options to a
 * StoryRunner whose result becomes the exit code. Results go to standard output and errors to
 * standard error, so a graph can be piped without messages mixed in.
 */
using System.CommandLine;
using System.Globalization;
using Quillon.Authoring.Story;
using Quillon.Skein;
namespace Quillon.App.Commands;

/// <summary>The authors' story tools: check, graph and run.</summary>
public sealed class StoryCommands : ICommandProvider
{
    /// <summary>
    /// Matches the code 2 promised in the help texts of check and run; run also returns it when the
    /// snapshot cannot be written.
    /// </summary>
    private const int EXIT_UNREADABLE = 2;

    public IEnumerable<Command> CreateCommands()
    {
        yield return CheckCommand();
        yield return GraphCommand();
        yield return RunCommand();
    }

    /// <summary>
    /// Makes a new argument on every call, so each command owns the object that its action later
    /// reads the value from.
    /// </summary>
    private static Argument<FileInfo> StoryArgument() => new("STORY") { Description = "The story document (JSON)." };

    private static Command CheckCommand()
    {
        var story = StoryArgument();
        var command = new Command("check", "Checks a story document: unresolved references, duplicate ids, unreachable nodes, "
            + "Random nodes that cannot pick, loops without a Video node, Video nodes without a video, unread variables. "
            + "Exit code 0 when there are no errors (warnings allowed), 1 with errors, 2 when the file cannot be read.")
        {
            story,
        };
        command.SetAction(result =>
        {
            var file = result.GetValue(story)!;
            Document document;
            try
            {
                // Reads through ReadStoredForm, where graph and run go through Load in TryLoad;
                // that is why this command has a catch of its own with the same message and exit
                // code.
                document = StoryDocumentJson.ReadStoredForm(file.FullName);
            }
            catch (StoryFormatException exception)
            {
                Console.Error.WriteLine("error: " + exception.Message);
                return EXIT_UNREADABLE;
            }
            var findings = StoryChecker.Check(document);
            foreach (var finding in findings)
            {
                Console.Out.WriteLine(finding.ToString());
            }
            var errors = findings.Count(f => f.Severity == CheckSeverity.Error);
            // Whatever is not an error counts as a warning. With five findings, two of them
            // errors, the last line reads "2 errors, 3 warnings" and the exit code is 1; with
            // three warnings alone it is 0.
            var warnings = findings.Count - errors;
            Console.Out.WriteLine(file.Name + ": " + Count(errors, "error") + ", " + Count(warnings, "warning"));
            return errors > 0 ? 1 : 0;
        });
        return command;
    }

    private static Command GraphCommand()
    {
        var story = StoryArgument();
        var chapter = new Option<string?>("--chapter") { Description = "Only this chapter (by id); the whole story when left out." };
        var format = new Option<string>("--format")
        {
            Description = "dot (Graphviz) or mermaid.",
            DefaultValueFactory = _ => "dot",
        };
        // The parser refuses other values, so the action can treat anything but mermaid as dot.
        format.AcceptOnlyFromAmong("dot", "mermaid");
        var output = new Option<FileInfo?>("--output", "-o") { Description = "Write the graph to this file instead of the standard output." };
        var command = new Command("graph", "Draws the graph of a chapter or of the whole story: choices labelled with their text, "
            + "conditional links dashed with their conditions, default targets dotted.")
        {
            story,
            chapter,
            format,
            output,
        };
        command.SetAction(result =>
        {
            var file = result.GetValue(story)!;
            if (!TryLoad(file, out var document))
            {
                return EXIT_UNREADABLE;
            }
            var chapterId = result.GetValue(chapter);
            // An unknown id is caught before rendering and gives exit code 1, apart from the 2 of
            // an unreadable file. A null id skips the test and stands for the whole story.
            if (chapterId is not null && !document.Chapters.ContainsKey(chapterId))
            {
                Console.Error.WriteLine("error: the story has no chapter '" + chapterId + "'");
                return 1;
            }
            var text = StoryGraph.Render(document, chapterId, result.GetValue(format) == "mermaid" ? GraphFormat.Mermaid : GraphFormat.Dot);
            var target = result.GetValue(output);
            if (target is null)
            {
                Console.Out.Write(text);
            }
            else
            {
                // Replaces the file if it already exists.
                File.WriteAllText(target.FullName, text);
            }
            return 0;
        });
        return command;
    }

    private static Command RunCommand()
    {
        var story = StoryArgument();
        var choices = new Option<string?>("--choices") { Description = "Scripted choices, for example 1,0,2 (0 takes the default choice)." };
        // Nullable so that leaving the option out (null) differs from --random 0, which is a seed
        // like others. It drives the picks of the simulated player, while --seed below drives the
        // story's own draws.
        var random = new Option<int?>("--random") { Description = "Pick choices at random (among the enabled ones and the default) with this seed." };
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the story's own draws (Random nodes, shuffled choices).",
            DefaultValueFactory = _ => 0,
        };
        var save = new Option<string?>("--save") { Description = "Write the story's snapshot (JSON) to this file after every move (- writes it to standard output)." };
        var resume = new Option<FileInfo?>("--resume") { Description = "Start from the snapshot in this file." };
        var playThroughs = new Option<int>("--play-throughs")
        {
            Description = "Play the story this many times; each later play-through keeps the persistent variables and the seen nodes.",
            DefaultValueFactory = _ => 1,
        };
        var restore = new Option<bool>("--restore-every-move") { Description = "Save and restore the story through JSON after every move (checks that snapshots lose nothing)." };
        var log = new Option<bool>("--log") { Description = "Also print the story's information log lines." };
        var maxMoves = new Option<int>("--max-moves")
        {
            Description = "Stop after this many choices.",
            DefaultValueFactory = _ => 10000,
        };
        var command = new Command("run", "Plays a story in the terminal without video: chapters, nodes, events with their times, "
            + "variable changes and the choices. Type the number of a choice (0 for the default), or script the run with --choices or --random. "
            + "Exit codes: 0 the story finished, 1 a story error stopped it, 2 a file cannot be read (or the snapshot written), 3 a dead end, "
            + "4 the input ended, 5 the move limit, 6 a scripted choice that cannot be taken.")
        {
            story,
            choices,
            random,
            seed,
            save,
            resume,
            playThroughs,
            restore,
            log,
            maxMoves,
        };
        command.SetAction(result =>
        {
            var file = result.GetValue(story)!;
            if (!TryLoad(file, out var document))
            {
                return EXIT_UNREADABLE;
            }
            // Stays null when --choices is absent, which differs from an empty list, the result of
            // a text with no numbers in it.
            List<int>? script = null;
            var scriptText = result.GetValue(choices);
            if (scriptText is not null)
            {
                script = [];
                // Blank entries are dropped and spaces trimmed, so "1, 0,,2" gives 1, 0, 2. The
                // whole list is parsed before the story starts, so a typo such as "1,x" stops the
                // command before any move is played. Only the number format is tested here, not
                // whether a choice exists at its node.
                foreach (var part in scriptText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                    {
                        Console.Error.WriteLine("error: --choices takes numbers separated by commas, not '" + part + "'");
                        return StoryRunner.EXIT_BAD_CHOICE;
                    }
                    script.Add(number);
                }
            }
            // The save path is made absolute against the current folder, except for the marker for
            // standard output, which must pass through unchanged: as a full path it would no
            // longer equal the constant and would name a file. A missing --save stays null.
            var options = new StoryRunOptions
            {
                Choices = script,
                RandomChoiceSeed = result.GetValue(random),
                StorySeed = result.GetValue(seed),
                SavePath = result.GetValue(save) is { } savePath && savePath != StoryRunOptions.STANDARD_OUTPUT ? Path.GetFullPath(savePath) : result.GetValue(save),
                ResumePath = result.GetValue(resume)?.FullName,
                PlayThroughs = result.GetValue(playThroughs),
                RestoreEveryMove = result.GetValue(restore),
                ShowInfoLog = result.GetValue(log),
                MaxMoves = result.GetValue(maxMoves),
            };
            try
            {
                // Construction and play both sit inside the try, so a format error raised at
                // either stage is reported in the same form as one from TryLoad.
                return new StoryRunner(document, options, Console.Out, Console.In).Run();
            }
            catch (StoryFormatException exception)
            {
                Console.Error.WriteLine("error: " + exception.Message);
                return EXIT_UNREADABLE;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // I/O and access failures that escape the runner are reported as a failed snapshot
                // write, with the path taken from the options.
                Console.Error.WriteLine("error: the snapshot cannot be written to " + options.SavePath + ": " + exception.Message);
                return EXIT_UNREADABLE;
            }
        });
        return command;
    }

    /// <summary>
    /// On false the error has already been printed and document is null despite its non-nullable
    /// type, so a caller must return at once without touching it. On true the document is set.
    /// </summary>
    private static bool TryLoad(FileInfo file, out Document document)
    {
        try
        {
            document = StoryDocumentJson.Load(file.FullName);
            return true;
        }
        catch (StoryFormatException exception)
        {
            Console.Error.WriteLine("error: " + exception.Message);
            document = null!;
            return false;
        }
    }

    /// <summary>
    /// Only exactly 1 takes the singular: 0 gives "0 errors", 1 gives "1 error". The invariant
    /// culture keeps the digits the same on every machine.
    /// </summary>
    private static string Count(int count, string noun) =>
        count.ToString(CultureInfo.InvariantCulture) + " " + noun + (count == 1 ? "" : "s");
}

using System.CommandLine;

namespace Quillon.App.Commands;

/// <summary>
/// A group of subcommands of the quillon program. Every non-abstract implementation in this
/// assembly is found at start-up, so a new tool only adds a file.
/// </summary>
public interface ICommandProvider
{
    IEnumerable<Command> CreateCommands();
}

/*
 * Checks that the root command can be built and carries its description.
 */
namespace Quillon.Tests;

public class SmokeTests
{
    [Fact]
    public void The_command_line_lists_its_help()
    {
        var root = Quillon.App.Program.BuildRootCommand();
        Assert.Contains("interactive film", root.Description);
    }
}

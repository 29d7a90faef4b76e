/*
 * Pins the software renderer's thread limit: 4 on machines with more than four processors, none on
 * smaller ones or when the user set a non-empty value.
 */
using Quillon.Platform.Desktop;
namespace Quillon.Tests.Platform.Desktop;

public class SoftwareGlTests
{
    [Theory]
    [InlineData(15, null, 4)]
    [InlineData(64, "", 4)]
    [InlineData(5, null, 4)]
    [InlineData(4, null, null)]
    [InlineData(2, null, null)]
    [InlineData(15, "12", null)]
    [InlineData(15, "1", null)]
    public void The_software_renderer_is_limited_on_large_machines_unless_the_user_chose(int processors, string? alreadySet, int? expected) =>
        Assert.Equal(expected, SoftwareGl.ThreadsFor(processors, alreadySet));
}

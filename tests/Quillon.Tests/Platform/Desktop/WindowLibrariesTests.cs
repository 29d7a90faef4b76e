using Quillon.Platform.Desktop;
namespace Quillon.Tests.Platform.Desktop;

public class WindowLibrariesTests
{
    [Theory]
    // The system's folder when the user names none.
    [InlineData(null, false, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so")]
    [InlineData("", false, "/usr/lib64/dri/swrast_dri.so", "/usr/lib64/dri/swrast_dri.so")]
    // The user's folders, in their order, the first that has the driver; not the system's then.
    [InlineData("/opt/mesa/lib/dri:/home/me/dri", false, "/home/me/dri/swrast_dri.so", "/home/me/dri/swrast_dri.so")]
    [InlineData("/opt/mesa/lib/dri::/home/me/dri", false, "/opt/mesa/lib/dri/swrast_dri.so|/home/me/dri/swrast_dri.so", "/opt/mesa/lib/dri/swrast_dri.so")]
    [InlineData("/opt/mesa/lib/dri", false, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", null)]
    // Nothing with NVIDIA's own driver in use, or without Mesa's.
    [InlineData(null, true, "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", null)]
    [InlineData(null, false, "", null)]
    public void The_driver_loaded_ahead_is_the_one_Mesa_would_load(string? driversPath, bool nvidia, string present, string? expected)
    {
        var files = present.Split('|', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        Assert.Equal(expected, WindowLibraries.DriverPath(driversPath, nvidia, files.Contains));
    }
}

/*
 * Fills the profile file in a fresh data folder with noise, launches the game on that folder, and
 * checks that it reaches the first splash and leaves different, non-empty content in the file.
 */
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

public class StartupJitProfileWindowTests
{
    [WindowFact]
    public void A_launch_over_an_unreadable_compilation_profile_starts_and_records_a_new_one()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-jit-profile-");
        var profile = Path.Combine(dir.FullName, Quillon.App.GameLauncher.JIT_PROFILE);
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(profile, garbage);

        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "play", "--until", "splash 1 playing", "--data-dir", dir.FullName);

        Assert.True(run.ExitCode == 0 && run.Reached("splash 1 playing"), run.Output);
        var written = File.ReadAllBytes(profile);
        Assert.NotEmpty(written);
        Assert.NotEqual(garbage, written);
    }
}

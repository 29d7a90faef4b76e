/*
 * Runs the program as a separate process with a window and judges it by exit code, output and
 * saved screenshot. Each run gets a temporary data folder, so runs do not share files. A run ends
 * when a named condition holds, such as the title being shown, or gives up after a set number of
 * frames. The fade of the title is also tested without a window, on a headless host whose clock
 * the test moves by hand.
 */
using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Desktop;
using Quillon.Platform.Headless;
using Quillon.Tests.Support;
namespace Quillon.Tests.Window;

public class DesktopHostWindowTests
{
    [WindowFact]
    public void The_window_shows_the_faded_in_title_and_exits_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-window-");
        var shot = Path.Combine(dir.FullName, "start.png");
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "internal", "placeholder", "--screenshot", shot, "--data-dir", dir.FullName);
        // The exit code alone is not enough: the run must also report that the title was reached.
        // The output is the failure message, as nothing else of the process is visible here.
        Assert.True(run.ExitCode == 0 && run.Reached(PlaceholderScreen.TITLE_SHOWN), run.Output);
        Assert.Contains("Screenshot saved", run.Stdout);

        var picture = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The title sits in the middle band at full brightness; the corners stay black.
        Assert.InRange(picture.BrightShare(0.3, 0.35, 0.7, 0.5), 0.05, 0.8);
        // Counts only pixels above the stricter level of 240. A title caught in the middle of its
        // fade could pass the check above but not this one.
        Assert.True(picture.BrightShare(0.3, 0.35, 0.7, 0.5, 240) > 0.02, "the title is not fully faded in");
        Assert.Equal(0, picture.BrightShare(0, 0, 0.2, 0.2));
        Assert.True(File.Exists(Path.Combine(dir.FullName, "quillon.log")));
    }

    [WindowFact]
    public void A_condition_that_never_comes_fails_the_run_and_is_named()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-window-");
        var shot = Path.Combine(dir.FullName, "never.png");
        // The scene named here is never loaded, so the limit of 30 frames is what ends the run.
        var run = AppProcess.Run(AppProcess.WINDOW_RUN, "internal", "placeholder", "--screenshot", shot, "--screenshot-when", "scene Elsewhere",
            "--frames", "30", "--data-dir", dir.FullName);
        // Giving up has its own exit code, 3, apart from the 2 for a condition name that is not
        // known.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("Gave up after 30 frames", run.Stderr);
        Assert.Contains("'scene Elsewhere' never came", run.Stderr);
        // No picture is written on giving up, so an existing file means that the condition was
        // met.
        Assert.False(File.Exists(shot));

        // The misspelling is deliberate. An unknown name is refused with a message that lists the
        // known ones, instead of being waited for.
        var unknown = AppProcess.Run(AppProcess.WINDOW_RUN, "internal", "placeholder", "--screenshot", shot, "--screenshot-when", "title shwon", "--data-dir", dir.FullName);
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("Unknown condition 'title shwon'", unknown.Stderr);
        Assert.Contains("'title shown'", unknown.Stderr);
    }

    [WindowFact]
    public void Audio_opens_on_an_available_device_and_without_one_the_game_warns_once_and_goes_on()
    {
        // The paced server ./test.sh starts when there is one, else an ALSA null device in a private home.
        var home = Directory.CreateTempSubdirectory("quillon-audio-");
        // ALSA reads .asoundrc from HOME, and its null type takes sound and discards it, so a
        // device opens on a machine without a sound card. With a sound server given, the file is
        // not needed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\n");
        var env = new Dictionary<string, string> { ["HOME"] = home.FullName };
        var withDevice = AppProcess.RunWithEnvironment(AppProcess.WINDOW_RUN, null, env, "play", "--until", DesktopHost.WINDOW_SHOWN, "--data-dir", home.FullName);
        Assert.True(withDevice.ExitCode == 0 && withDevice.Reached(DesktopHost.WINDOW_SHOWN), withDevice.Output);
        Assert.DoesNotContain("No audio device", withDevice.Output);

        var bare = Directory.CreateTempSubdirectory("quillon-noaudio-");
        // Neither a sound server (the suite may run one) nor an ALSA device.
        var env2 = new Dictionary<string, string>
        {
            ["HOME"] = bare.FullName,
            ["ALSA_CONFIG_PATH"] = Path.Combine(bare.FullName, "missing.conf"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(bare.FullName, "no-server"),
        };
        var without = AppProcess.RunWithEnvironment(AppProcess.WINDOW_RUN, null, env2, "play", "--until", DesktopHost.WINDOW_SHOWN, "--data-dir", bare.FullName);
        Assert.True(without.ExitCode == 0 && without.Reached(DesktopHost.WINDOW_SHOWN), without.Output);
        // Single fails on none as well as on two, so the warning must appear exactly once, and the
        // exit code above shows that the game went on.
        Assert.Single(without.Output.Split('\n'), l => l.Contains("No audio device could be opened; playing silently.", StringComparison.Ordinal));
    }
}

/// <summary>The title's fade on the headless host's manual clock, and the condition that reports its end.</summary>
public class PlaceholderFadeTests
{
    /// <summary>
    /// The fade is linear, and each row allows one 50 ms step either way: after 0.5 s alpha lies
    /// between 0.45 and 0.55. From 1 s on it stays at 1, and only then does the condition hold.
    /// </summary>
    [Theory]
    [InlineData(0.1, 0.05, 0.15, false)]
    [InlineData(0.5, 0.45, 0.55, false)]
    [InlineData(0.9, 0.85, 0.95, false)]
    [InlineData(1.0, 1.0, 1.0, true)]
    [InlineData(3.0, 1.0, 1.0, true)]
    public void The_title_fades_in_over_one_second_of_real_time_and_is_then_reported_shown(double seconds, double low, double high, bool shown)
    {
        using var host = new HeadlessHost();
        // The scene is loaded by name, so it must be registered first.
        PlaceholderScreen.Register(host.Engine);
        host.Engine.Scenes.LoadScene(PlaceholderScreen.SCENE_NAME);
        // The first frame starts the fade; then the clock runs in steps of 50 ms.
        host.Step(0.0);
        host.RunFor(seconds, 0.05);
        var alpha = host.Engine.Scenes.Active.Find<PlaceholderScreen>()!.Group!.Alpha;
        // The small margin absorbs rounding from adding up many 0.05 steps.
        Assert.InRange(alpha, low - 1e-4, high + 1e-4);
        Assert.Equal(shown, host.Engine.Conditions.Holds(PlaceholderScreen.TITLE_SHOWN));
    }
}

using Quillon.Tests.Support;

namespace Quillon.Tests.Window;

public class DesktopHostWindowTests
{
    [WindowFact]
    public void The_window_shows_the_faded_in_title_and_exits_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("quillon-window-");
        var shot = Path.Combine(dir.FullName, "start.png");
        var early = Path.Combine(dir.FullName, "early.png");
        var run = AppProcess.Run(TimeSpan.FromSeconds(60), "internal", "placeholder", "--frames", "90", "--screenshot", shot, "--data-dir", dir.FullName);
        Assert.True(run.ExitCode == 0, run.Stderr + run.Stdout);
        Assert.Contains("Screenshot saved", run.Stdout);
        var earlyRun = AppProcess.Run(TimeSpan.FromSeconds(60), "internal", "placeholder", "--frames", "3", "--screenshot", early, "--data-dir", dir.FullName);
        Assert.Equal(0, earlyRun.ExitCode);

        var picture = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The title sits in the middle band; the corners stay black.
        var title = picture.BrightShare(0.3, 0.35, 0.7, 0.5);
        Assert.InRange(title, 0.05, 0.8);
        Assert.Equal(0, picture.BrightShare(0, 0, 0.2, 0.2));
        // Three frames in, the fade has barely begun: the title is much dimmer.
        var dim = PngPixels.Load(early).BrightShare(0.3, 0.35, 0.7, 0.5);
        Assert.True(dim < title / 4, $"early {dim} vs faded-in {title}");
        Assert.True(File.Exists(Path.Combine(dir.FullName, "quillon.log")));
    }

    [WindowFact]
    public void Audio_opens_on_an_available_device_and_without_one_the_game_warns_once_and_goes_on()
    {
        // The paced server ./test.sh starts when there is one, else an ALSA null device in a private home.
        var home = Directory.CreateTempSubdirectory("quillon-audio-");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            File.WriteAllText(Path.Combine(home.FullName, ".asoundrc"), "pcm.!default { type null }\n");
        var env = new Dictionary<string, string> { ["HOME"] = home.FullName };
        var withDevice = AppProcess.RunWithEnvironment(TimeSpan.FromSeconds(60), null, env, "play", "--frames", "5", "--data-dir", home.FullName);
        Assert.Equal(0, withDevice.ExitCode);
        Assert.DoesNotContain("No audio device", withDevice.Stdout + withDevice.Stderr);

        var bare = Directory.CreateTempSubdirectory("quillon-noaudio-");
        var env2 = new Dictionary<string, string>
        {
            ["HOME"] = bare.FullName,
            ["ALSA_CONFIG_PATH"] = Path.Combine(bare.FullName, "missing.conf"),
            ["PULSE_SERVER"] = "unix:" + Path.Combine(bare.FullName, "no-server"),
        };
        var without = AppProcess.RunWithEnvironment(TimeSpan.FromSeconds(60), null, env2, "play", "--frames", "5", "--data-dir", bare.FullName);
        Assert.Equal(0, without.ExitCode);
        var output = without.Stdout + without.Stderr;
        Assert.Single(output.Split('\n'), l => l.Contains("No audio device could be opened; playing silently.", StringComparison.Ordinal));
    }
}

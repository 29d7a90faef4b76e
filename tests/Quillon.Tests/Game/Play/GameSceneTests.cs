/*
 * Checks the real scene builder and the real demo content, where the other tests use small stories
 * and a scene made by the rig. The demo is read and compiled once, then StartDemo hands it to a
 * GameRig whose build callback calls GameScene.Build in place of the rig's own scene. One test
 * feeds the loader a damaged story file; the other plays the demo to the front end with seeded
 * random presses and then looks for unexpected errors in the log.
 */
using Quillon.Authoring.Content;
using Quillon.Content;
using Quillon.Framework;
using Quillon.Game;
using Quillon.Platform.Headless;
using Quillon.Skein;
namespace Quillon.Tests.Game.Play;

public sealed class GameSceneTests : IDisposable
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test, and compiling the
    /// content each time would be slow. The tests share the result and must not change it. If the
    /// first load throws, Lazy keeps the exception and each later use fails with it too.
    /// </summary>
    private static readonly Lazy<(Document Document, GameData Data, SceneSet Scenes)> _Demo = new(() =>
    {
        var source = ContentPaths.FindSource(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found above the test folder");
        // ContentPaths also wants an output folder; only sources are read here, so the path merely
        // fills the argument.
        var sources = ContentBuilder.ReadSources(new ContentPaths(source, Path.Combine(Path.GetTempPath(), "unused")));
        return (StoryCompiler.Compile(sources.Story, sources.Scenes), GameDataBuilder.From(sources.Story, sources.Scenes), sources.Scenes);
    });

    private readonly LogCapture _Log = Log.Capture();
    private GameRig? _Rig;

    public void Dispose()
    {
        _Rig?.Dispose();
        _Log.Dispose();
    }

    private GameRig StartDemo()
    {
        var (document, data, scenes) = _Demo.Value;
        _Rig = new GameRig(document, _Log, rig =>
        {
            // Has to happen in the before callback, since GameScene.Build runs right after it.
            GameSceneUi.RegisterTemplates(rig.Host.Engine);
            foreach (var scene in scenes.Scenes)
            {
                // Gives each film the length its scene was written for, instead of the rig's 30 s,
                // so that event and choice times fall inside the film.
                rig.Durations[scene.Name] = scene.Length;
            }
        }, build: engine => GameScene.Build(engine, document, data));
        return _Rig;
    }

    [Fact]
    public void A_story_file_that_is_not_utf8_is_logged_and_not_loaded()
    {
        using var host = new HeadlessHost(logger: _Log.Logger);
        Directory.CreateDirectory(host.Engine.Platform.Paths.ReadOnlyDataPath);
        // The byte 0xFF cannot occur in UTF-8. Around it the text is well-formed JSON, so the
        // encoding is the only thing that can stop the file from loading.
        File.WriteAllBytes(Path.Combine(host.Engine.Platform.Paths.ReadOnlyDataPath, GameScene.STORY_FILE), [.. "{\"StartChapter\": \""u8, 0xFF, .. "\"}"u8]);

        Assert.Null(GameScene.LoadDocument(host.Engine));
        Assert.Contains(_Log.Errors, e => e.StartsWith("[GameScene] Story not loaded from ", StringComparison.Ordinal) && e.EndsWith("not valid UTF-8.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_demo_story_plays_through_to_the_front_end_with_random_presses(int seed)
    {
        var rig = StartDemo();
        var random = new Random(seed);
        var presses = 0;
        var videos = new HashSet<string>();
        // The condition also acts as the player: it runs before each frame, notes the current
        // video, sometimes presses a button and finally reports whether the front end is active.
        var finished = rig.RunUntil(() =>
        {
            if (rig.Video.Filename is { } name)
            {
                videos.Add(name);
            }
            var panel = rig.Game.ActivePanel;
            // A chance of 0.05 per frame at 20 frames a second means about one second on average
            // before a press. Windows may therefore also run out untouched, which covers the
            // default choices.
            if (rig.Game.ButtonsActive && panel != null && random.NextDouble() < 0.05)
            {
                // Hidden or disabled buttons are left out, so the random index counts within this
                // list and not within panel.Buttons.
                var live = panel.Buttons.Where(b => b.Interactable && b.GameObject.ActiveInHierarchy).ToList();
                if (live.Count > 0)
                {
                    // The opening node offers to quit at once; the play-through takes the way in.
                    var pick = rig.CurrentNodeId == "welcome" ? 0 : random.Next(live.Count);
                    live[pick].Press();
                    presses++;
                }
            }
            return rig.Host.Engine.Scenes.Active.Name == GameLogic.FRONTEND_SCENE;
        }, seconds: 3600);

        Assert.True(finished, "stuck on " + rig.Video.Filename + " at node " + rig.CurrentNodeId + " after " + videos.Count + " videos");
        // Comparing the filtered list with a single entry demands exactly one GameOver, whatever
        // other events were recorded.
        Assert.Equal(new[] { "GameOver" }, rig.Analytics.Events.Where(e => e == "GameOver"));
        Assert.True(SaveManager.Instance!.StoryData!.SkipUnlocked);
        Assert.True(presses > 0);
        Assert.True(videos.Count >= 8, videos.Count + " videos");
        // The test's small text table, its missing subtitle files, prompt pictures and pack service are not what is
        // checked here; every story event of the demo must fire before its node moves on.
        string[] outside = ["[LocalizationSystem] Localized text not found", "[MonoSingletonPrefab] Prefab not found", "[SubtitleLoader] LoadAsync error"];
        var errors = _Log.Errors.Where(e => !outside.Any(o => e.StartsWith(o, StringComparison.Ordinal))).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Distinct().Take(20)));
    }
}

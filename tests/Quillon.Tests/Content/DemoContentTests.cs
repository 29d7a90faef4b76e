/*
 * Loads the demo story's sources once, compiles them into a Document and shares both through a
 * lazy field, so whichever test runs first pays for the load. Coverage tests collect what the
 * compiled nodes, links and variables use and compare it with enums and StoryVocabulary, so a new
 * operator or event fails here until the demo story uses it. Other tests play the document with
 * StoryRunner, compare it with the character data and pack plan, or render subtitles and read them
 * back.
 */
using Quillon.Authoring.Content;
using Quillon.Authoring.Story;
using Quillon.Skein;
using Quillon.Subtitles;
namespace Quillon.Tests.Content;

/// <summary>Checks on the demo story as it is written in content/: complete, playable to the end, fully translated.</summary>
public class DemoContentTests
{
    /// <summary>
    /// Lazy runs the factory once, even when tests ask for the value at the same time. It also
    /// keeps an exception, so a missing folder or a source error shows up as the same failure in
    /// each test that touches the demo.
    /// </summary>
    private static readonly Lazy<(ContentBuilder.Sources Sources, Document Document)> _Demo = new(() =>
    {
        // The search starts at the test binaries' folder, so the tests don't depend on the working
        // directory.
        var source = ContentPaths.FindSource(AppContext.BaseDirectory) ?? throw new InvalidOperationException("content/ not found above the test folder");
        var sources = ContentBuilder.ReadSources(new ContentPaths(source, Path.Combine(Path.GetTempPath(), "unused")));
        return (sources, StoryCompiler.Compile(sources.Story, sources.Scenes));
    });

    private static StorySource Story => _Demo.Value.Sources.Story;

    private static Document Doc => _Demo.Value.Document;

    /// <summary>
    /// Flattens the nodes of the chapters into one sequence and loses the chapter on the way; a
    /// check that needs the chapter has to go through Doc.Chapters.
    /// </summary>
    private static IEnumerable<NodeData> Nodes => Doc.Chapters.Values.SelectMany(c => c.Nodes.Values);

    [Fact]
    public void The_sources_read_and_check_without_errors_and_the_document_checks_clean()
    {
        Assert.NotEmpty(Story.Chapters);
        // The document goes to JSON and back before the check, so the checker sees what a reader
        // of the saved story would get, not just the objects in memory. Findings below Error
        // severity do not fail the test.
        var errors = StoryChecker.Check(StoryDocumentJson.Parse(StoryDocumentJson.ToJson(Doc))).Where(f => f.Severity == CheckSeverity.Error);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Seeds are fixed, so a failing run can be repeated from the seed in its message. Failures are
    /// collected and asserted once after the loop, which shows whether one seed or many are
    /// affected.
    /// </summary>
    [Fact]
    public void Random_play_reaches_the_end_of_the_story_for_200_seeds()
    {
        var failures = new List<string>();
        for (int seed = 1; seed <= 200; seed++)
        {
            var output = new StringWriter();
            // The same number seeds the choices and the story. Seeds divisible by four, 50 of the
            // 200, play through twice, which also tests starting again after an ending.
            var options = new StoryRunOptions { RandomChoiceSeed = seed, StorySeed = seed, PlayThroughs = seed % 4 == 0 ? 2 : 1 };
            int code = new StoryRunner(Doc, options, output).Run();
            var text = output.ToString();
            // The exit code alone is not enough: the output must also hold the finish line and be
            // free of error lines. A run that ends normally but logged an error on the way
            // therefore counts as failed.
            if (code != StoryRunner.EXIT_FINISHED || !text.Contains("== Story finished", StringComparison.Ordinal) || text.Contains("   ! error:", StringComparison.Ordinal))
            {
                // Keeps at most three marked lines per seed. The filter looks for the mark without
                // the word "error", so other marked lines can appear in the message too.
                failures.Add($"seed {seed}: exit {code}: " + string.Join(" | ", text.Split('\n').Where(l => l.Contains(" ! ", StringComparison.Ordinal)).Take(3)));
            }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Every_node_type_event_panel_and_parameter_the_game_reads_is_used()
    {
        // Set equality fails as soon as one NodeType value has no node in the story.
        Assert.Equal(Enum.GetValues<NodeType>().ToHashSet(), Nodes.Select(n => n.Type).ToHashSet());
        var events = Nodes.SelectMany(n => n.Events).Select(e => e.Event).ToHashSet();
        // This looks in one direction only: vocabulary entries that the story leaves out. Listing
        // the missing names, not just a count, makes the failure say what to add to the content.
        // Panels and parameters below follow the same pattern.
        var missingEvents = StoryVocabulary.Events.Keys.Where(e => !events.Contains(e)).ToList();
        Assert.Empty(missingEvents);
        var panels = Nodes.SelectMany(n => n.Parameters).Where(p => p.Name == "UI").Select(p => p.StringValue).ToHashSet();
        var missingPanels = StoryVocabulary.Panels.Where(p => !panels.Contains(p)).ToList();
        Assert.Empty(missingPanels);
        // A video with no UI parameter at all is a separate case from one whose UI parameter is an
        // empty string, so it needs its own example.
        Assert.Contains(Nodes, n => n.Type == NodeType.Video && !n.Parameters.Any(p => p.Name == "UI"));
        var parameters = Nodes.SelectMany(n => n.Parameters).Select(p => p.Name).ToHashSet();
        var missingParameters = StoryVocabulary.Parameters.Keys.Where(p => !parameters.Contains(p)).ToList();
        Assert.Empty(missingParameters);
        Assert.Contains(Nodes, n => n.VideoFile == "MainMenu" && n.VideoLoop && n.Parameters.Any(p => p.Name == "VideoTint" && p.BoolValue));
        // Parameters and events can take their value from a variable instead of a literal; this
        // line and the next require one of each.
        Assert.Contains(Nodes, n => n.Parameters.Any(p => p.Name == "Progress" && p.Type == NodeEventType.Variable));
        Assert.Contains(Nodes, n => n.Events.Any(e => e.Type == NodeEventType.Variable));
    }

    [Fact]
    public void The_story_uses_every_operator_action_and_node_option()
    {
        var links = Doc.Chapters.Values.SelectMany(c => c.Links.Values).ToList();
        var conditions = links.SelectMany(l => l.Conditions).ToList();
        // A condition or action has one operator field per value type, and the fields that don't
        // apply keep their default. Looking up the variable's type picks the field that counts.
        // Without the filter, a number condition would also count as a use of
        // BoolOperatorType.Equal.
        var types = Doc.Variables.Values.ToDictionary(v => v.Id, v => v.Type);
        var numberOps = conditions.Where(c => types[c.Variable] == VariableType.Number).Select(c => c.NumberOperator).ToHashSet();
        var boolOps = conditions.Where(c => types[c.Variable] == VariableType.Bool).Select(c => c.BoolOperator).ToHashSet();
        var stringOps = conditions.Where(c => types[c.Variable] == VariableType.String).Select(c => c.StringOperator).ToHashSet();
        Assert.Equal(Enum.GetValues<NumberOperatorType>().ToHashSet(), numberOps);
        Assert.Equal(Enum.GetValues<BoolOperatorType>().ToHashSet(), boolOps);
        Assert.Equal(Enum.GetValues<StringOperatorType>().ToHashSet(), stringOps);
        // And and Or only differ when a link has two or more conditions, so single-condition links
        // don't count as examples.
        Assert.Contains(links, l => l.ConditionMode == LinkConditionMode.And && l.Conditions.Length > 1);
        Assert.Contains(links, l => l.ConditionMode == LinkConditionMode.Or && l.Conditions.Length > 1);

        var actions = Nodes.SelectMany(n => n.Actions).ToList();
        Assert.Equal(Enum.GetValues<NumberActionType>().ToHashSet(), actions.Where(a => types[a.Variable] == VariableType.Number).Select(a => a.NumberAction).ToHashSet());
        Assert.Equal(Enum.GetValues<BoolActionType>().ToHashSet(), actions.Where(a => types[a.Variable] == VariableType.Bool).Select(a => a.BoolAction).ToHashSet());
        Assert.Equal(Enum.GetValues<StringActionType>().ToHashSet(), actions.Where(a => types[a.Variable] == VariableType.String).Select(a => a.StringAction).ToHashSet());

        // Counts the different weights on each random node: weights 3 and 1 give 2, while 1 and 1
        // give 1. At least one node must exceed 1, otherwise weighting would have no visible
        // effect in the demo.
        var randomWeights = Nodes.Where(n => n.Type == NodeType.Random).Select(n => n.Links.Select(id => links.First(l => l.Id == id).Weight).Distinct().Count());
        Assert.Contains(randomWeights, distinct => distinct > 1);
        Assert.Contains(Nodes, n => n.Type == NodeType.End && n.NextChapter == StoryVocabulary.FRONTEND);
        Assert.Contains(Nodes, n => n.Type == NodeType.End && Doc.Chapters.ContainsKey(n.NextChapter));
        Assert.Contains(Doc.Variables.Values, v => v.Persistent);
        // A video that simply ends, with no links and no loop. The next line wants the other zero
        // case: links are present and ChoiceStartTime 0 means the choices open at the end of the
        // video.
        Assert.Contains(Nodes, n => n.Type == NodeType.Video && n.Links.Length == 0 && !n.VideoLoop);
        Assert.Contains(Nodes, n => n.Type == NodeType.Video && n.Links.Length > 0 && n.ChoiceStartTime == 0 && !n.VideoLoop);
        Assert.Contains(Nodes, n => n.ChoiceDurationOverride);
        Assert.Contains(Nodes, n => n.RandomizeChoices);
    }

    [Fact]
    public void All_nineteen_achievements_can_be_earned()
    {
        // Achievements come from two places: events that carry the number, and flag lists whose
        // number is looked up in the vocabulary by list name. The set merges a number reached both
        // ways.
        var numbers = Nodes.SelectMany(n => n.Events).Where(e => e.Event == "Achievement").Select(e => (int)e.NumberValue).ToHashSet();
        foreach (var list in Story.FlagLists)
        {
            numbers.Add(StoryVocabulary.FlagLists[list.Name]);
        }
        // Comparing with the full range catches gaps as well as numbers outside 1 to
        // ACHIEVEMENT_COUNT.
        Assert.Equal(Enumerable.Range(1, StoryVocabulary.ACHIEVEMENT_COUNT).ToHashSet(), numbers);
        // Sorted sequences are compared, not sets, so a flag list declared twice fails just as a
        // missing one does.
        Assert.Equal(StoryVocabulary.FlagLists.Keys.Order(), Story.FlagLists.Select(l => l.Name).Order());
    }

    [Fact]
    public void The_statistics_characters_have_their_dates_attributes_and_achievements()
    {
        var data = GameDataBuilder.From(Story);
        // An empty date string means the character has no such date. The demo must show both long
        // and short statistics entries, hence the two minimum counts.
        var threeDates = data.Characters.Where(c => c.Date3.Length > 0).ToList();
        Assert.True(threeDates.Count >= 3);
        Assert.True(data.Characters.Count(c => c.Date2.Length == 0) >= 2);
        foreach (var c in Story.Characters)
        {
            foreach (var date in c.Dates)
            {
                Assert.Contains(c.Name, Doc.Chapters[date].Info.Title, StringComparison.Ordinal);
            }
            // Source characters name their attributes, so the name is turned into an id before the
            // lookup. The built data used below already holds ids, with empty strings for unused
            // achievement slots.
            Assert.All(c.Attributes, a => Assert.Equal(VariableType.Number, Doc.Variables[StableIds.VariableId(a)].Type));
        }
        Assert.All(data.Characters.SelectMany(c => c.Achievements).Where(id => id.Length > 0), id => Assert.Equal(VariableType.Bool, Doc.Variables[id].Type));
        Assert.All(data.Date2LenkaVariables.Concat(data.Date3HarlanVariables), id => Assert.True(Doc.Variables.ContainsKey(id)));
    }

    [Fact]
    public void Every_video_of_the_story_is_in_exactly_one_pack_and_the_first_chapter_names_it()
    {
        var packs = PackPlan.VideoPacks(Story, _Demo.Value.Sources.Scenes);
        var chapters = PackPlan.Chapters(Story);
        foreach (var video in Nodes.Where(n => n.Type == NodeType.Video).Select(n => n.VideoFile).Distinct())
        {
            // The predicate form of Single fails when no pack holds the video and also when two
            // do.
            var holder = Assert.Single(packs, p => p.Videos.Contains(video));
            // Takes the earliest chapter in plan order that lists the video; later chapters may
            // reuse it. The video must sit in that chapter's pack unless it is among the files
            // that are always included.
            var first = chapters.Chapters.First(c => c.Files.Contains(video));
            Assert.True(holder.Pack == first.AndroidAssetPack || chapters.AlwaysIncludedFiles.Contains(video), video);
        }
        // The install pack must come first in the list, since the checks below read the splash and
        // menu videos from index 0.
        Assert.Equal(PackPlan.INSTALL_PACK, packs[0].Pack);
        Assert.Contains("ZK_Splash", packs[0].Videos);
        Assert.Contains("DV_Splash", packs[0].Videos);
        Assert.Contains("MainMenu", packs[0].Videos);
        var firstChapter = Story.FindChapter(Story.StartChapter)!;
        Assert.Equal(PackPlan.INSTALL_PACK, firstChapter.Pack);
    }

    [Fact]
    public void Every_scene_has_a_translated_subtitle_file_in_every_language()
    {
        var sources = _Demo.Value.Sources;
        var english = sources.Languages[0];
        foreach (var scene in sources.Scenes.Scenes)
        {
            // Place needs one spoken duration per line, so one second is made up for each and no
            // speech has to be produced. A scene whose fixed times leave less than a second for a
            // line would fail here.
            var cues = SceneTimeline.Place(scene, scene.Lines.Select(_ => 1.0).ToList());
            var rendered = new RenderedScene(scene.Name, "", scene.Length, cues);
            var englishEntries = Parse(ContentBuilder.SrtFor(scene, rendered, english, english));
            Assert.NotEmpty(englishEntries);
            foreach (var lang in sources.Languages.Skip(1))
            {
                var entries = Parse(ContentBuilder.SrtFor(scene, rendered, lang, english));
                // Long texts may split into several entries, so the line count is a minimum. A
                // scene without lines must still give one entry.
                Assert.True(entries.Count >= Math.Max(1, scene.Lines.Count), $"{lang.Language.Id}/{scene.Name}");
                Assert.All(entries, e => Assert.False(string.IsNullOrWhiteSpace(e.Text)));
                // An entry longer than 20 characters that equals an English one is taken as
                // untranslated. Shorter texts may match by chance, such as a name or "OK".
                Assert.DoesNotContain(entries, e => englishEntries.Any(en => en.Text == e.Text && e.Text.Length > 20));
            }
        }
    }

    private static List<Subtitle> Parse(string srt)
    {
        var list = new List<Subtitle>();
        Assert.True(SubtitleParser.Parse(srt, list));
        return list;
    }
}

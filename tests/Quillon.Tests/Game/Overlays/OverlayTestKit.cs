using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Game;
using Quillon.Localization;
using Quillon.Platform.Headless;
using Quillon.Platform.Stores;
using Quillon.Skein;
namespace Quillon.Tests.Game.Overlays;

/// <summary>A driver stand-in that records what the dispatcher asks of it.</summary>
internal sealed class FakeHost : IStoryEventHost
{
    /// <summary>
    /// Tests set this and the properties below to steer the dispatcher. TutorialSeen is also
    /// written by the overlays, when the statistics hint is shown.
    /// </summary>
    public ChoicePanel? ActivePanel { get; set; }
    public Story? Story { get; set; }
    public bool SkipUnlocked { get; set; }
    public bool TutorialSeen { get; set; }
    public int SkipAllowed;
    /// <summary>
    /// Holds the skip argument of each ExecuteChoice call in call order, so a test can check both
    /// how often it was called and with which value.
    /// </summary>
    public List<bool> Executed = new();

    public void AllowPlayerSkip() => SkipAllowed++;

    public void ExecuteChoice(bool skip) => Executed.Add(skip);
}

/// <summary>Records the analytics events the manager hands over.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService, IKeyValueStore
{
    /// <summary>
    /// Keeps the parameter dictionary by reference, so a caller that changed it after RecordEvent
    /// would change the record too.
    /// </summary>
    public List<(string Name, IReadOnlyDictionary<string, object?> Parameters)> Events = new();
    public string PrivacyUrl => "";
    public string ConsentStatusKey => "consent";
    /// <summary>
    /// The service doubles as its own preference store. HasKey answers false and writes are
    /// dropped, so no consent status is remembered between calls.
    /// </summary>
    public IKeyValueStore Preferences => this;
    public void SetCollectionEnabled(bool enabled, Action? done) => done?.Invoke();
    /// <summary>
    /// Completes on the spot without an error, as the consent check and SetCollectionEnabled do, so
    /// code waiting on these callbacks continues without a frame having to pass.
    /// </summary>
    public void InitializeCore(Action<Exception?> done) => done(null);
    public void CheckForRequiredConsents(Action<IReadOnlyList<string>?, Exception?> done) => done([], null);
    public void OptOut()
    {
    }
    public void RecordEvent(string name, IReadOnlyDictionary<string, object?> parameters) => Events.Add((name, parameters));
    public void Poll()
    {
    }
    public bool HasKey(string key) => false;
    public void SetString(string key, string value)
    {
    }
    public void DeleteKey(string key)
    {
    }
    public void Save()
    {
    }
}

/// <summary>Builds a dispatcher with every overlay element present, in the shape the game scene gives it.</summary>
internal static class OverlayTestKit
{
    public static StoryOverlays Build(HeadlessHost host, FakeHost fake)
    {
        var e = host.Engine;
        var overlays = e.Construct(() =>
        {
            // Gives the object a rect before any widget is added to it; a null parent is used for
            // the root.
            GameObject R(string name, GameObject? parent)
            {
                var g = e.CreateObject(name, parent);
                g.GetOrAddRect();
                return g;
            }
            var root = R("Overlays", null);
            var o = root.AddComponent<StoryOverlays>();
            // For panels whose opacity matters as a whole: tests read the UIGroup's Alpha, which
            // an object made by R alone would not have.
            GameObject Group(string name)
            {
                var g = R(name, root);
                g.AddComponent<UIGroup>();
                return g;
            }
            o.TutorialPanel = Group("Tutorial");
            o.TutorialBodyText = R("Body", o.TutorialPanel).AddComponent<LocalizedRichText>();
            o.MobileTutorialIcon = R("Icon", o.TutorialPanel).AddComponent<UIImage>();
            o.MobileTutorialSpritePause = Sprite.FromFile("pause.png");
            o.MobileTutorialSpriteSkip = Sprite.FromFile("skip.png");
            o.TutorialStatsLocId = "tut_stats";
            o.TutorialSkipLocId = "tut_skip";
            o.SkipCreditsPanel = Group("SkipCredits");
            o.ScorePanel = R("Scores", root);
            o.HarlanScore = R("H", o.ScorePanel).AddComponent<UIRichText>();
            o.HarlanScoreFade = R("HF", o.ScorePanel).AddComponent<UIRichText>();
            o.OdetteScore = R("O", o.ScorePanel).AddComponent<UIRichText>();
            o.OdetteScoreFade = R("OF", o.ScorePanel).AddComponent<UIRichText>();
            o.WinnerPanel = Group("Winner");
            o.WinnerText = R("WinnerText", o.WinnerPanel).AddComponent<LocalizedRichText>();
            // Switched off by hand, because the winner test expects the banner to be off still
            // after a skipped show event.
            o.WinnerPanel.SetActive(false);
            o.WinnerHarlanLocId = "win_harlan";
            o.WinnerOdetteLocId = "win_odette";
            o.MenuMusic = R("Music", root).AddComponent<AudioSource>();
            o.MenuMusic.Clip = new NullAudioDevice.NullClip("menu", 60f);
            o.MenuMusic.Loop = true;
            o.FailMessagePanel = R("Fail", root);
            o.FailMessageText = R("FailText", o.FailMessagePanel).AddComponent<LocalizedRichText>();
            o.PhoneCallHarlan = R("CallHarlan", root);
            o.PhoneCallHarlan.AddComponent<UIAnimator>();
            o.PhoneCallLenka = R("CallLenka", root);
            o.PhoneCallLenka.AddComponent<UIAnimator>();
            o.RiddlePanel = R("Riddle", root);
            o.RiddlePanel.AddComponent<UIAnimator>();
            o.RiddleText = R("RiddleText", o.RiddlePanel).AddComponent<LocalizedRichText>();
            o.TextMessageOdette = R("TextOdette", root);
            o.TextMessageMarisol = R("TextMarisol", root);
            o.EndPanel = Group("End");
            o.EndPanelText1 = R("End1", o.EndPanel).AddComponent<LocalizedRichText>();
            o.EndPanelText2 = R("End2", o.EndPanel).AddComponent<LocalizedRichText>();
            // The second and third lines get groups of their own besides the End panel's, so their
            // alpha can change apart from the panel's.
            o.EndPanelText2.GameObject.AddComponent<UIGroup>();
            o.EndPanelText3 = R("End3", o.EndPanel).AddComponent<LocalizedRichText>();
            o.EndPanelText3.GameObject.AddComponent<UIGroup>();
            return o;
        });
        overlays.Initialize(fake);
        return overlays;
    }

    /// <summary>
    /// The defaults describe an event without a payload that is not being skipped. The number
    /// carries a score or achievement, the text a localization id or an analytics name.
    /// </summary>
    public static StoryNodeEvent Event(string name, int number = 0, string? text = null, bool skip = false) =>
        new() { Event = name, NumberValue = number, StringValue = text, Skip = skip };
}

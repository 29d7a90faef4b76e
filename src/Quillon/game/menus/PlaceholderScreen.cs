/*
 * Shows two centred lines of text that fade in together, and lets other code wait for the end of
 * the fade. Register ties the scene name to Build, which creates the tree fully transparent; Start
 * then runs the routine that raises the shared group's alpha, and the condition reads that same
 * alpha.
 */
using System.Collections;
using System.Numerics;
using Quillon.Core;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>
/// The start-up screen shown until the splash sequence exists: the title fades in through a UI
/// group on real time.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    public const string SCENE_NAME = "Placeholder";

    /// <summary>The condition that holds once the title has faded in.</summary>
    public const string TITLE_SHOWN = "title shown";

    public UIGroup? Group;
    public float FadeDuration = 1.0f;
    private Routine? _FadeRoutine;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SCENE_NAME, _ => Build(engine));
        // Looked up afresh at each check in the active scene. With no such screen there, or no
        // group on it, the pattern fails on null and the condition is false.
        engine.Conditions.Define(TITLE_SHOWN, () => engine.Scenes.Active.Find<PlaceholderScreen>()?.Group is { Alpha: >= 1f });
    }

    public static GameObject Build(Engine engine)
    {
        var root = engine.CreateObject("Placeholder");
        root.GetOrAddRect().Stretch();
        var group = root.AddComponent<UIGroup>();
        // Starts at zero so the text is not visible before Start begins the fade.
        group.Alpha = 0f;
        Line(engine, root, "Title", "Quillon", 160f, 380f, Color.White, FontStyle.Bold);
        Line(engine, root, "Subtitle", "an interactive film", 56f, 580f, new Color(0.8f, 0.8f, 0.85f, 1f), FontStyle.Normal);
        var screen = root.AddComponent<PlaceholderScreen>();
        screen.Group = group;
        return root;
    }

    private static void Line(Engine engine, GameObject parent, string name, string text, float size, float top, Color color, FontStyle style)
    {
        var go = engine.CreateObject(name, parent);
        // The box is 1.4 times the text size in height, so size 160 gets 224.
        go.GetOrAddRect().SetTopLeft(0f, top, 1920f, size * 1.4f);
        var label = go.AddComponent<UIText>();
        label.Text = text;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = color;
        label.Alignment = HorizontalAlignment.Center;
    }

    protected override void Start()
    {
        this.RestartRoutine(ref _FadeRoutine, Show());
    }

    private IEnumerator Show()
    {
        yield return Group.FadeInRealtime(FadeDuration);
    }
}

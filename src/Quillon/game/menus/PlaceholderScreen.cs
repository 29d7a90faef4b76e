using System.Collections;
using System.Numerics;
using Quillon.Core;
using Quillon.Platform;

namespace Quillon.Game;

/// <summary>
/// The start-up screen shown until the splash sequence exists: the title fades in through a UI
/// group on real time.
/// </summary>
public sealed class PlaceholderScreen : Component
{
    public const string SCENE_NAME = "Startup";

    public UIGroup? Group;
    public float FadeDuration = 1.0f;
    private Routine? _FadeRoutine;

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(SCENE_NAME, _ => Build(engine));
    }

    public static GameObject Build(Engine engine)
    {
        var root = engine.CreateObject("Placeholder");
        var group = root.AddComponent<UIGroup>();
        group.Alpha = 0f;
        var title = root.AddComponent<PlaceholderText>();
        title.Text = "Quillon";
        title.Size = 160f;
        title.Position = new Vector2(960f, 470f);
        var subtitle = engine.CreateObject("Subtitle", root).AddComponent<PlaceholderText>();
        subtitle.Text = "an interactive film";
        subtitle.Size = 56f;
        subtitle.Position = new Vector2(960f, 620f);
        subtitle.Color = new Color(0.8f, 0.8f, 0.85f, 1f);
        var screen = root.AddComponent<PlaceholderScreen>();
        screen.Group = group;
        return root;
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

/// <summary>A centred line of text drawn with the host's default font, faded by its UI groups.</summary>
public sealed class PlaceholderText : Component, IDrawable
{
    public string Text = "";
    public float Size = 48f;
    public Vector2 Position;
    public Color Color = Color.White;

    public void Draw(IRenderer renderer)
    {
        var alpha = UIGroup.EffectiveAlpha(GameObject);
        if (alpha <= 0f || Text.Length == 0)
        {
            return;
        }
        var size = renderer.MeasureText(renderer.DefaultFont, Text, Size, Size / 10f);
        renderer.DrawText(renderer.DefaultFont, Text, Position - size / 2f, Size, Size / 10f, Color.WithAlpha(Color.A * alpha));
    }
}

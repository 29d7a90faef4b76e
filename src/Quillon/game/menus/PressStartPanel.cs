using System.Collections;
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
namespace Quillon.Game;

/// <summary>The press-start screen's wait: nothing to sign in to on this platform, so it waits two seconds of game time.</summary>
public sealed class PressStartPanel : Component, IPressStartScreen
{
    public const double SIGN_IN_WAIT = 2.0;

    /// <summary>The wait itself (the same for every screen).</summary>
    public static IEnumerator SignInWait()
    {
        yield return Wait.Seconds(SIGN_IN_WAIT);
    }

    public IEnumerator WaitForSignIn() => SignInWait();

    /// <summary>A hidden full-screen "press any button" screen.</summary>
    public static PressStartPanel Build(Engine engine, GameObject? parent)
    {
        var o = engine.CreateObject("PressStartScreen", parent);
        o.GetOrAddRect().Stretch();
        o.AddComponent<Quillon.Framework.Widgets.UIImage>().Color = MenuLayout.DIM;
        MenuLayout.Text(engine, o, "Label", 0, 860, 1920, 90, MenuLayout.HEADING_SIZE - 8, "PressStart", Quillon.Framework.Text.HorizontalAlignment.Center);
        var panel = o.AddComponent<PressStartPanel>();
        o.SetActive(false);
        return panel;
    }
}

/*
 * Gives UI tests shorthand for placing objects by plain coordinates from the top left. Image
 * builds on Rect, which creates the object and sets its rectangle, and then adds the image
 * component, so both place objects identically.
 */
using System.Numerics;
using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.Tests.Framework.Widgets;

/// <summary>Small builders for UI test scenes on the headless host.</summary>
internal static class UiTestScene
{
    public static GameObject Rect(this Quillon.Framework.Engine engine, string name, GameObject? parent, float x, float y, float w, float h)
    {
        var o = engine.CreateObject(name, parent);
        o.GetOrAddRect().SetTopLeft(x, y, w, h);
        return o;
    }

    public static UIImage Image(this Quillon.Framework.Engine engine, string name, GameObject? parent, float x, float y, float w, float h)
    {
        var o = engine.Rect(name, parent, x, y, w, h);
        return o.AddComponent<UIImage>();
    }

    public static Vector2 V(float x, float y) => new(x, y);
}

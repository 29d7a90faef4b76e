namespace Quillon.Framework.Widgets;

/// <summary>Draws a subtree the way the engine's draw walk does, for components that draw their children themselves.</summary>
public static class UIDrawing
{
    /// <summary>Draws the children of an object (not the object itself) in hierarchy order.</summary>
    public static void DrawChildren(GameObject gameObject, IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var children = gameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], renderer);
        }
    }

    /// <summary>Draws an object and its subtree: its drawable components first, then its children unless one of them drew them.</summary>
    public static void DrawObject(GameObject gameObject, IRenderer renderer)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed)
        {
            return;
        }
        var handledChildren = false;
        foreach (var c in gameObject.Components)
        {
            if (c is IDrawable d && c.IsActiveAndEnabled)
            {
                try
                {
                    d.Draw(renderer);
                }
                catch (Exception ex)
                {
                    gameObject.Engine.Logger.Exception(ex, "Draw failed on " + c);
                }
                handledChildren |= d.DrawsChildren;
            }
        }
        if (!handledChildren)
        {
            DrawChildren(gameObject, renderer);
        }
    }
}

/// <summary>
/// Clips the object's children to its rectangle (the viewport of a scroll view): they are drawn
/// inside it only, and pointer hits outside it do not reach them.
/// </summary>
public sealed class RectMask : Component, IDrawable
{
    public bool DrawsChildren => true;

    /// <summary>The clipping rectangle on the canvas (the axis-aligned bounds of the element).</summary>
    public Rect ClipRect => GameObject.GetOrAddRect().WorldRect;

    public void Draw(IRenderer renderer)
    {
        renderer.PushClip(ClipRect);
        try
        {
            UIDrawing.DrawChildren(GameObject, renderer);
        }
        finally
        {
            renderer.PopClip();
        }
    }
}

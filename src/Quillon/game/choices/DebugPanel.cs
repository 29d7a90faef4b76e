using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Framework.Widgets;
using Quillon.Skein;
namespace Quillon.Game;

/// <summary>Shows a node's title, description and body in place of its video; the mouse wheel scrolls the body.</summary>
public class DebugPanel : ChoicePanel
{
    public const float WHEEL_FACTOR = 0.1f;

    public UIScrollRect? BodyTextScroll;
    public UIRichText? TitleText;
    public UIRichText? BodyText;

    public override void Configure(Story? story, List<ChoiceData> choices, StoryParams? parameters)
    {
        base.Configure(story, choices, parameters);
        var n = story?.DebugGetCurrentNode();
        if (TitleText != null)
        {
            TitleText.Text = n?.Title ?? "";
        }
        if (BodyText != null)
        {
            BodyText.Text = BodyOf(n);
        }
    }

    /// <summary>The description, a blank line and the body; either part is left out when empty.</summary>
    public static string BodyOf(NodeData? node)
    {
        if (node == null)
        {
            return "";
        }
        var body = string.IsNullOrEmpty(node.Description) ? "" : node.Description + "\n\n";
        if (!string.IsNullOrEmpty(node.Body))
        {
            body += node.Body;
        }
        return body;
    }

    protected override void Update()
    {
        if (BodyTextScroll == null || !FirstCallThisFrame())
        {
            return;
        }
        var wheel = Engine.Input.MouseWheel.Y;
        if (wheel != 0f)
        {
            BodyTextScroll.VerticalNormalizedPosition = Math.Clamp(BodyTextScroll.VerticalNormalizedPosition + wheel * WHEEL_FACTOR, 0f, 1f);
        }
    }
}

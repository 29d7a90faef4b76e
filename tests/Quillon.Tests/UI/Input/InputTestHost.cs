/*
 * Builds the headless host for input tests and fetches the running service, failing the test when
 * there is none.
 */
using Quillon.Framework;
using Quillon.Platform.Headless;
using Quillon.UI;
namespace Quillon.Tests.UI.Input;

/// <summary>A headless host with the input service's template registered.</summary>
internal static class InputTestHost
{
    public static HeadlessHost Create(bool withSprites = false)
    {
        var host = new HeadlessHost();
        // Must come before InputSystem.Init, which creates the service from this template; the
        // caller disposes the host.
        InputSystem.RegisterTemplate(host.Engine.Templates);
        if (withSprites)
        {
            SpriteManager.RegisterTemplate(host.Engine.Templates, null);
        }
        return host;
    }

    public static InputSystem Input(this HeadlessHost host)
    {
        var input = InputSystem.Instance;
        Assert.NotNull(input);
        return input;
    }
}

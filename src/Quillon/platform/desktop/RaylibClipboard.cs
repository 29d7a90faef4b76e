using Raylib_cs;

namespace Quillon.Platform.Desktop;

/// <summary>The desktop's clipboard through the window (call it on the window's thread, after it opened).</summary>
public static class RaylibClipboard
{
    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib.SetClipboardText(text);
    }
}

using System.Globalization;
namespace Quillon.App.Commands;

/// <summary>The --size option of the windowed commands: WIDTHxHEIGHT within what a window can be.</summary>
internal static class WindowSize
{
    /// <summary>Reads WIDTHxHEIGHT; false for anything else or a size outside 320..7680 x 240..4320.</summary>
    public static bool TryParse(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }

    /// <summary>What to say of a size <see cref="TryParse"/> refused.</summary>
    public static string Error(string text) =>
        "--size must be WIDTHxHEIGHT with a width from 320 to 7680 and a height from 240 to 4320, for example 1920x1080; got '" + text + "'.";
}

/*
 * Registers a two-language localization table for the flow tests and returns the system with
 * English selected. Because each value joins the language id and the key, as in "fr:" followed by
 * the key, a shown text reveals which language and key produced it.
 */
using Quillon.Framework;
using Quillon.Framework.Text;
using Quillon.Localization;
using Quillon.Tests.UI.Panels;
namespace Quillon.Tests.Game.Flow;

/// <summary>The panels' small test table plus the texts of the flow's own scenes; each text is "language:key".</summary>
internal static class FlowLocalization
{
    public static readonly string[] KEYS = TestLocalization.KEYS.Concat(new[] { Quillon.Game.GameFlow.LOADING_TEXT_ID }).ToArray();

    public static LocalizationSystem Register(Quillon.Framework.Engine engine)
    {
        var font = Path.Combine(FontLibrary.FontsDirectory, "DejaVuSans.ttf");
        var table = new LocalizationFile { ObjectIds = { "Default" } };
        table.Keys.AddRange(KEYS);
        foreach (var id in new[] { "en", "fr" })
        {
            // Values are matched to Keys by position, so both must be filled from KEYS in the same
            // order.
            table.Languages.Add(new LocalizationFileLanguage
            {
                Id = id,
                EnglishName = id,
                Enabled = true,
                Values = KEYS.Select(k => (string?)(id + ":" + k)).ToList(),
                Objects = { new FontAsset("Default", font) },
            });
        }
        LocalizationSystem.RegisterTemplate(engine.Templates, () => table);
        // Instance is read only after the template is registered above.
        var system = LocalizationSystem.Instance!;
        system.CurrentLanguage = "en";
        return system;
    }
}

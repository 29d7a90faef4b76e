namespace Quillon.Localization;

/// <summary>
/// What the localised text, rich text and picture elements share: an id that looks the element's
/// content up again when it changes, and a look-up that waits for the localisation system.
/// </summary>
internal static class LocalizedElement
{
    /// <summary>Stores <paramref name="value"/> (none: empty) in a field the content depends on, then looks the content up again.</summary>
    public static void Set(ref string field, string? value, Action<LocalizationSystem> update)
    {
        field = value ?? "";
        Refresh(update);
    }

    /// <summary>Runs <paramref name="update"/> with the running localisation system; nothing without one.</summary>
    public static void Refresh(Action<LocalizationSystem> update)
    {
        var localization = LocalizationSystem.Instance;
        if (localization != null)
        {
            update(localization);
        }
    }
}

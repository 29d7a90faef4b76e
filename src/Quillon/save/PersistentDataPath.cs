namespace Quillon.Save;

/// <summary>The application's persistent data directory on the desktop.</summary>
public static class PersistentDataPath
{
    public const string APPLICATION_FOLDER = "quillon";

    /// <summary>
    /// $XDG_DATA_HOME/quillon (default ~/.local/share/quillon) on Linux, the local
    /// application-data folder joined with "quillon" elsewhere.
    /// </summary>
    public static string Default()
    {
        return Resolve(
            OperatingSystem.IsLinux(),
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
    }

    /// <summary>The rule of <see cref="Default"/> over given surroundings.</summary>
    public static string Resolve(bool isLinux, Func<string, string?> environment, string home, string localApplicationData)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (isLinux)
        {
            // A relative value is invalid by the base-directory rules and is ignored.
            var dataHome = environment("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            {
                dataHome = Path.Combine(home, ".local", "share");
            }
            return Path.Combine(dataHome, APPLICATION_FOLDER);
        }
        return Path.Combine(localApplicationData, APPLICATION_FOLDER);
    }
}

namespace Quillon.Platform.Stores;

/// <summary>The result of a sign-in to the games service.</summary>
public enum SignInStatus
{
    Success = 0,
    Canceled = 1,
    InternalError = 2,
}

/// <summary>Whether a sign-in may ask the player.</summary>
public enum SignInInteractivity
{
    NoPrompt = 0,
    CanPromptOnce = 1,
    CanPromptAlways = 2,
}

/// <summary>
/// The games service as the achievements need it. Answers arrive on the thread that calls <see cref="Poll"/>
/// (the main thread, once per frame).
/// </summary>
public interface IGamesService
{
    /// <summary>The game's application id with the service.</summary>
    string ApplicationId { get; set; }

    /// <summary>The local player is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Starts the service with its default client configuration.</summary>
    void Initialize();

    /// <summary>Makes the service the active social platform.</summary>
    void Activate();

    void Authenticate(SignInInteractivity interactivity, Action<SignInStatus> answer);

    /// <summary>Signs the local player in (may ask); answers whether the player is signed in.</summary>
    void AuthenticateLocalUser(Action<bool> answer);

    /// <summary>Reports an achievement's progress in percent (100 unlocks it); answers whether it was recorded.</summary>
    void ReportProgress(string achievementId, double percent, Action<bool> answer);

    /// <summary>Shows the achievements screen.</summary>
    void ShowAchievementsUI();

    void Poll();
}

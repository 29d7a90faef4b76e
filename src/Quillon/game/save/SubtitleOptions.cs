namespace Quillon.Game;

/// <summary>Subtitle text size option (stored as its number).</summary>
public enum SubtitleTextSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
}

/// <summary>Subtitle background option (stored as its number).</summary>
public enum SubtitleBackground
{
    None = 0,
    White = 1,
    Black = 2,
}

/// <summary>Subtitle text colour option (stored as its number).</summary>
public enum SubtitleForeground
{
    White = 0,
    Black = 1,
    Yellow = 2,
    Green = 3,
    Blue = 4,
}

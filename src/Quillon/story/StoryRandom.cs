namespace Quillon.Skein;

/// <summary>The uniform integer draw the story uses for Random nodes and shuffles.</summary>
public interface IStoryRandom
{
    /// <summary>A uniformly drawn integer from <paramref name="minInclusive"/> up to <paramref name="maxExclusive"/> - 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

/// <summary>A <see cref="System.Random"/> behind <see cref="IStoryRandom"/>; seeded, it repeats its draws.</summary>
public sealed class SystemStoryRandom : IStoryRandom
{
    private readonly Random _Random;

    public SystemStoryRandom()
    {
        _Random = new Random();
    }

    public SystemStoryRandom(int seed)
    {
        _Random = new Random(seed);
    }

    public int Range(int minInclusive, int maxExclusive) => _Random.Next(minInclusive, maxExclusive);
}

namespace Quillon.UI;

/// <summary>
/// The linear controller chain of a panel: for every usable entry of an ordered list, the nearest
/// usable entry before and after it, wrapping round the ends when asked. Unusable entries are skipped
/// and get no links of their own.
/// </summary>
public static class NavigationChain
{
    /// <summary>One entry's links; -1 where there is none.</summary>
    public readonly record struct Link(int Previous, int Next)
    {
        public static readonly Link None = new(-1, -1);
    }

    public static Link[] Build(IReadOnlyList<bool> usable, bool wrapping)
    {
        ArgumentNullException.ThrowIfNull(usable);
        var n = usable.Count;
        var links = new Link[n];
        for (var i = 0; i < n; i++)
        {
            links[i] = usable[i] ? new Link(Find(usable, i, -1, wrapping), Find(usable, i, 1, wrapping)) : Link.None;
        }
        return links;
    }

    /// <summary>The first usable entry at offsets 1 … n − 1 from <paramref name="index"/> in a direction, or -1.</summary>
    public static int Find(IReadOnlyList<bool> usable, int index, int step, bool wrapping)
    {
        ArgumentNullException.ThrowIfNull(usable);
        var n = usable.Count;
        for (var k = 1; k < n; k++)
        {
            var j = index + step * k;
            if (!wrapping && (j < 0 || j >= n))
            {
                break;
            }
            j = ((j % n) + n) % n;
            if (usable[j])
            {
                return j;
            }
        }
        return -1;
    }

    /// <summary>The first usable entry at offsets 0 … n − 1 from <paramref name="start"/>, wrapping; -1 when none is.</summary>
    public static int FirstFrom(IReadOnlyList<bool> usable, int start)
    {
        ArgumentNullException.ThrowIfNull(usable);
        var n = usable.Count;
        for (var k = 0; k < n; k++)
        {
            var j = (((start + k) % n) + n) % n;
            if (usable[j])
            {
                return j;
            }
        }
        return -1;
    }
}

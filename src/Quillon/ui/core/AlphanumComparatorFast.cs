/*
 * Orders strings by cutting both into alternating runs of digits and non-digits and comparing them
 * pair by pair until one pair differs. Compare drives the walk, TakeRun cuts the next run and
 * moves the index past it, and CompareNumbers settles a pair of digit runs. No state is kept
 * between calls.
 */
namespace Quillon.Core;

/// <summary>Natural order: digit runs compare by value, so "Scene 2" sorts before "Scene 10".</summary>
public sealed class AlphanumComparatorFast : IComparer<string>
{
    public static readonly AlphanumComparatorFast Default = new();

    public int Compare(string? s1, string? s2)
    {
        if (s1 == null || s2 == null)
        {
            // Null sorts before any string, and two nulls are equal.
            return s1 == null ? (s2 == null ? 0 : -1) : 1;
        }
        var i1 = 0;
        var i2 = 0;
        while (i1 < s1.Length && i2 < s2.Length)
        {
            var run1 = TakeRun(s1, ref i1);
            var run2 = TakeRun(s2, ref i2);
            int result;
            if (char.IsDigit(run1[0]) && char.IsDigit(run2[0]))
            {
                result = CompareNumbers(run1, run2);
            }
            else
            {
                // Also reached when a digit run meets text; the order follows the current culture.
                result = string.Compare(run1.ToString(), run2.ToString(), StringComparison.CurrentCulture);
            }
            if (result != 0)
            {
                return result;
            }
        }
        // The compared pairs all tied, so the shorter string goes first: "a1" against "a01" ties
        // on the value 1 and gives 2 - 3 = -1.
        return s1.Length - s2.Length;
    }

    /// <summary>
    /// Needs index below s.Length; the run then has at least one character, which lets Compare read
    /// run[0] and makes its loop advance.
    /// </summary>
    private static ReadOnlySpan<char> TakeRun(string s, ref int index)
    {
        var start = index;
        var digit = char.IsDigit(s[index]);
        while (index < s.Length && char.IsDigit(s[index]) == digit)
        {
            index++;
        }
        return s.AsSpan(start, index - start);
    }

    /// <summary>Compares digit runs by value; runs beyond 32 bits (or non-ASCII digits) compare by magnitude digit by digit.</summary>
    private static int CompareNumbers(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        if (int.TryParse(a, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var x) &&
            int.TryParse(b, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var y))
        {
            return x.CompareTo(y);
        }
        // Without leading zeros the longer run is the larger: 10000000000 (11 digits) beats
        // 9999999999 (10 digits).
        a = a.TrimStart('0');
        b = b.TrimStart('0');
        if (a.Length != b.Length)
        {
            return a.Length.CompareTo(b.Length);
        }
        for (var i = 0; i < a.Length; i++)
        {
            var d = char.GetNumericValue(a[i]).CompareTo(char.GetNumericValue(b[i]));
            if (d != 0)
            {
                return d;
            }
        }
        return 0;
    }
}

/*
 * Compares two texts line by line through a longest-common-subsequence table and renders only the
 * changed lines and their surroundings. Describe fills the table backwards, walks it forwards into
 * one list of marked lines, then prints the entries of that list that lie near a change.
 */
using System.Globalization;
using System.Text;

namespace Quillon.Tests.StoryEngine;

/// <summary>A line diff of two texts for failure messages: changed lines with two lines of context.</summary>
internal static class TranscriptDiff
{
    private const int CONTEXT = 2;

    /// <summary>Null when the texts are equal; otherwise the "-" expected and "+" actual lines, each numbered in its own text.</summary>
    public static string? Describe(string expected, string actual)
    {
        if (expected == actual)
        {
            return null;
        }
        var a = expected.Split('\n');
        var b = actual.Split('\n');
        // Longest common subsequence table, from the end.
        var common = new int[a.Length + 1, b.Length + 1];
        for (var i = a.Length - 1; i >= 0; i--)
        {
            for (var j = b.Length - 1; j >= 0; j--)
            {
                // Cell [i, j] is the common length of a from i and b from j. The extra last row
                // and column stay 0, so the final lines need no bounds check.
                common[i, j] = a[i] == b[j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
            }
        }
        var lines = new List<(char Mark, int Line, string Text)>();
        int x = 0, y = 0;
        while (x < a.Length || y < b.Length)
        {
            if (x < a.Length && y < b.Length && a[x] == b[y])
            {
                lines.Add((' ', y + 1, a[x]));
                x++;
                y++;
            }
            else if (y < b.Length && (x == a.Length || common[x, y + 1] >= common[x + 1, y]))
            {
                // A tie goes to the insertion: for "x" against "y" both neighbours are 0, so "+" y
                // comes before "-" x.
                lines.Add(('+', y + 1, b[y++]));
            }
            else
            {
                lines.Add(('-', x + 1, a[x++]));
            }
        }
        var text = new StringBuilder();
        var shownUpTo = -1;
        for (var k = 0; k < lines.Count; k++)
        {
            // For k = 5 this checks entries 3 to 7, clipped to the list.
            var near = Enumerable.Range(Math.Max(0, k - CONTEXT), Math.Min(lines.Count, k + CONTEXT + 1) - Math.Max(0, k - CONTEXT)).Any(n => lines[n].Mark != ' ');
            if (!near)
            {
                continue;
            }
            // Marks a gap between printed lines only; lines skipped at the start get no dots.
            if (shownUpTo >= 0 && k > shownUpTo + 1)
            {
                text.Append("   ...\n");
            }
            var (mark, line, content) = lines[k];
            text.Append(CultureInfo.InvariantCulture, $"{mark} {line,3}| {content}\n");
            shownUpTo = k;
        }
        return text.ToString();
    }
}

using System.Globalization;
using System.Text;
using Quillon.Framework;
namespace Quillon.Subtitles;

/// <summary>
/// Reads SubRip text into timed entries. Tolerant: the entry number line is not read, and a time
/// stamp may use ':' or ',' between any of its four numbers.
/// </summary>
public static class SubtitleParser
{
    private const char BYTE_ORDER_MARK = '\uFEFF';

    /// <summary>
    /// Parses <paramref name="data"/> and appends its entries to <paramref name="subtitles"/>
    /// (the list is not cleared). False after an error; the entries read before it stay in the list.
    /// </summary>
    public static bool Parse(string data, List<Subtitle> subtitles)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(subtitles);
        if (data.Length == 0)
        {
            return true;
        }

        // A byte-order mark is not white space to Trim; dropped here so that a file that opens
        // with blank lines after the mark still reads (the number line's content is never read).
        if (data[0] == BYTE_ORDER_MARK)
        {
            data = data.Substring(1);
        }

        var lines = SplitLines(data);
        if (lines.Count < 3)
        {
            Log.Error("[SubtitleParser] SRT format not valid");
            return false;
        }

        int count = 0;
        int n = 0;
        int index = 0;
        float startTime = 0f;
        float endTime = 0f;
        var text = new StringBuilder();

        foreach (var rawLine in lines)
        {
            var line = rawLine.Trim();
            if (count == 0)
            {
                if (line.Length == 0)
                {
                    continue;
                }
                index = n;
                startTime = 0f;
                endTime = 0f;
                text.Clear();
                count = 1;
            }
            else if (count == 1)
            {
                var pieces = line.Split(" --> ", StringSplitOptions.RemoveEmptyEntries);
                if (pieces.Length != 2)
                {
                    Log.Error("[SubtitleParser] Error parsing timecodes: " + line);
                    return false;
                }
                if (!TryParseTime(pieces[0], out startTime))
                {
                    Log.Error("[SubtitleParser] Invalid timecode: " + pieces[0]);
                    return false;
                }
                if (!TryParseTime(pieces[1], out endTime))
                {
                    Log.Error("[SubtitleParser] Invalid timecode: " + pieces[1]);
                    return false;
                }
                count = 2;
            }
            else if (line.Length == 0)
            {
                subtitles.Add(new Subtitle(index, startTime, endTime, text.ToString()));
                n++;
                count = 0;
            }
            else
            {
                if (count > 2)
                {
                    text.Append('\n');
                }
                text.Append(line);
                count++;
            }
        }

        if (count > 0)
        {
            subtitles.Add(new Subtitle(index, startTime, endTime, text.ToString()));
        }
        return true;
    }

    /// <summary>
    /// Parses one time stamp of four integers separated by ':' or ',' (hours, minutes, seconds,
    /// milliseconds) into seconds. <paramref name="result"/> is 0 on failure.
    /// </summary>
    public static bool TryParseTime(string text, out float result)
    {
        ArgumentNullException.ThrowIfNull(text);
        result = 0f;
        var pieces = text.Split(':', ',');
        if (pieces.Length != 4)
        {
            return false;
        }
        Span<int> numbers = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }
        result = (float)numbers[0] * 3600f + (float)numbers[1] * 60f + (float)numbers[2] + (float)numbers[3] * 0.001f;
        return true;
    }

    /// <summary>
    /// Splits at LF CR, CR LF, LF or CR, whichever begins first at a position (each consumed
    /// whole). Empty lines are kept, also a last one after a final break.
    /// </summary>
    internal static List<string> SplitLines(string data)
    {
        var lines = new List<string>();
        int start = 0;
        int i = 0;
        while (i < data.Length)
        {
            char c = data[i];
            if (c == '\n' || c == '\r')
            {
                lines.Add(data.Substring(start, i - start));
                char pair = c == '\n' ? '\r' : '\n';
                i += i + 1 < data.Length && data[i + 1] == pair ? 2 : 1;
                start = i;
            }
            else
            {
                i++;
            }
        }
        lines.Add(data.Substring(start));
        return lines;
    }
}

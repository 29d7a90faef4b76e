/*
 * Cuts one source line into tokens and turns a single token into a typed value. Split walks the
 * line once from left to right and marks each token as quoted or bare; that mark travels with the
 * token and decides how Is and TryValue read it, so "true" in quotes stays text while bare true
 * becomes a Bool. Split does not look for comments itself, so a caller tests a line with IsComment
 * first.
 */
using System.Globalization;
using System.Text;

namespace Quillon.Authoring.Content;

/// <summary>One word of a source line: a bare word or a quoted string.</summary>
public readonly record struct SourceToken(string Text, bool Quoted)
{
    /// <summary>
    /// A quoted token never matches, so spoken text that happens to equal a keyword is not taken
    /// for one.
    /// </summary>
    public bool Is(string word) => !Quoted && Text == word;
}

/// <summary>
/// Splits the lines of the line-based content sources into tokens. Tokens are separated by
/// spaces; a quoted string ("...", with \" and \\ escapes) is one token. A line whose first
/// non-blank character is '#' is a comment.
/// </summary>
public static class SourceLexer
{
    public static List<SourceToken> Split(string line, out string? error)
    {
        error = null;
        var tokens = new List<SourceToken>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
                continue;
            }
            if (c == '"')
            {
                var text = new StringBuilder();
                i++;
                bool closed = false;
                while (i < line.Length)
                {
                    char d = line[i];
                    // Only a quote or a backslash can be escaped; a backslash before another
                    // character is kept as it stands.
                    if (d == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\'))
                    {
                        text.Append(line[i + 1]);
                        i += 2;
                        continue;
                    }
                    if (d == '"')
                    {
                        closed = true;
                        i++;
                        break;
                    }
                    text.Append(d);
                    i++;
                }
                if (!closed)
                {
                    // The tokens found before the open quote are still returned, so callers must
                    // test error and not the token count.
                    error = "unclosed quoted text";
                    return tokens;
                }
                tokens.Add(new SourceToken(text.ToString(), true));
                continue;
            }
            int start = i;
            // A quote also ends a bare word: name="Ann" gives the bare token name= and then the
            // quoted token Ann.
            while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '"')
            {
                i++;
            }
            tokens.Add(new SourceToken(line[start..i], false));
        }
        return tokens;
    }

    public static bool IsComment(string line)
    {
        var trimmed = line.TrimStart();
        return trimmed.Length == 0 || trimmed[0] == '#';
    }

    /// <summary>
    /// The invariant culture makes 1.5 read the same on each machine. The finite test rejects NaN
    /// and infinities, which the parser itself accepts.
    /// </summary>
    public static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>A value token: "text", true, false, a number or $Variable.</summary>
    public static bool TryValue(SourceToken token, out SourceValue value)
    {
        if (token.Quoted)
        {
            value = SourceValue.FromString(token.Text);
            return true;
        }
        if (token.Text == "true" || token.Text == "false")
        {
            value = SourceValue.FromBool(token.Text == "true");
            return true;
        }
        // A lone $ has no name after it, so it falls through and is refused as a number too.
        if (token.Text.Length > 1 && token.Text[0] == '$')
        {
            value = SourceValue.FromVariable(token.Text[1..]);
            return true;
        }
        if (TryNumber(token.Text, out double number))
        {
            value = SourceValue.FromNumber(number);
            return true;
        }
        value = SourceValue.None;
        return false;
    }
}

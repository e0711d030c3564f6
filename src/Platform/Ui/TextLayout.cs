using System.Numerics;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Breaks styled spans into lines that fit a width: at spaces between words, between any two CJK
/// characters, and at '\n'. A word longer than a whole line (a web address) is broken between
/// characters, so all of it shows.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.3f;

    public static List<TextRun> Layout(IReadOnlyList<TextSpan> spans, ScreenRect rect, float size, bool wrap,
        TextAlign align, TextVerticalAlign vertical, Func<string, float, Vector2> measure)
    {
        var lines = new List<List<(string Text, int Span, float Width)>> { new() };
        float x = 0f;
        void Add(string token, int span, float w)
        {
            if (wrap && x > 0f && x + w > rect.Width)
            {
                lines.Add(new());
                x = 0f;
                if (string.IsNullOrWhiteSpace(token)) return;
            }
            lines[^1].Add((token, span, w));
            x += w;
        }
        for (int s = 0; s < spans.Count; s++)
        {
            foreach (var token in Tokens(spans[s].Text))
            {
                if (token == "\n") { lines.Add(new()); x = 0f; continue; }
                float w = measure(token, size).X;
                if (wrap && w > rect.Width && token.Length > 1 && measure(token.TrimEnd(), size).X > rect.Width)
                    foreach (var piece in Pieces(token, rect.Width, size, measure)) Add(piece, s, measure(piece, size).X);
                else Add(token, s, w);
            }
        }

        float lineHeight = size * LineSpacing;
        float blockHeight = lines.Count * lineHeight - (lineHeight - size);
        float y = vertical switch
        {
            TextVerticalAlign.Middle => rect.Y + (rect.Height - blockHeight) / 2f,
            TextVerticalAlign.Bottom => rect.Y + rect.Height - blockHeight,
            _ => rect.Y,
        };
        var runs = new List<TextRun>();
        foreach (var line in lines)
        {
            float width = line.Sum(t => t.Width);
            float lx = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - width) / 2f,
                TextAlign.Right => rect.X + rect.Width - width,
                _ => rect.X,
            };
            // Neighbouring tokens of one span become one run: fewer draw calls, kerning kept within it.
            int i = 0;
            while (i < line.Count)
            {
                int span = line[i].Span;
                string text = "";
                float w = 0f;
                for (; i < line.Count && line[i].Span == span; i++) { text += line[i].Text; w += line[i].Width; }
                runs.Add(new TextRun(text, new ScreenRect(lx, y, w, size), span));
                lx += w;
            }
            y += lineHeight;
        }
        return runs;
    }

    /// <summary>A token that even a line of its own cannot hold, in pieces that each fill a line.</summary>
    private static IEnumerable<string> Pieces(string token, float width, float size, Func<string, float, Vector2> measure)
    {
        int start = 0;
        while (start < token.Length)
        {
            int end = start + 1;
            while (end < token.Length && measure(token[start..(end + 1)], size).X <= width) end++;
            yield return token[start..end];
            start = end;
        }
    }

    /// <summary>Words with their trailing spaces, single CJK characters, and "\n".</summary>
    public static IEnumerable<string> Tokens(string text)
    {
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                if (i > start) yield return text[start..i];
                yield return "\n";
                start = i + 1;
            }
            else if (IsCjk(c))
            {
                if (i > start) yield return text[start..i];
                yield return c.ToString();
                start = i + 1;
            }
            else if (c == ' ' && i + 1 < text.Length && text[i + 1] != ' ')
            {
                yield return text[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < text.Length) yield return text[start..];
    }

    private static bool IsCjk(char c) =>
        c is >= '\u3000' and <= '\u30ff' or >= '\u3400' and <= '\u9fff' or >= '\uf900' and <= '\ufaff' or >= '\uff00' and <= '\uffef';
}

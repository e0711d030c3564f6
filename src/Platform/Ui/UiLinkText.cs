using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>
/// Rich text with clickable links written as &lt;link="id"&gt;label&lt;/link&gt; (quotes optional).
/// Links are drawn underlined in <see cref="LinkColor"/> and numbered in order of appearance.
/// </summary>
public sealed partial class UiLinkText : UiText
{
    public Color LinkColor { get; set; } = UiTheme.Accent;

    /// <summary>The link ids in order of appearance.</summary>
    public IReadOnlyList<string> LinkIds => Parse().Ids;

    public override IReadOnlyList<TextSpan> Spans() => Parse().Spans;

    /// <summary>Index of the link drawn under a screen point (y up, as the engine's input gives it), or −1 (also before the text was first drawn).</summary>
    public int FindLinkAt(Vector2 position)
    {
        position = Engine.Input.ToTopDown(position);
        var spans = Spans();
        foreach (var run in Runs)
            if (run.Span < spans.Count && spans[run.Span].Link >= 0 && run.Box.Contains(position)) return spans[run.Span].Link;
        return -1;
    }

    private (List<TextSpan> Spans, List<string> Ids) Parse()
    {
        var spans = new List<TextSpan>();
        var ids = new List<string>();
        int at = 0;
        foreach (Match m in LinkPattern().Matches(Text))
        {
            if (m.Index > at) spans.Add(new TextSpan(Text[at..m.Index]));
            spans.Add(new TextSpan(m.Groups["label"].Value, LinkColor, ids.Count));
            ids.Add(m.Groups["id"].Value);
            at = m.Index + m.Length;
        }
        if (at < Text.Length) spans.Add(new TextSpan(Text[at..]));
        return (spans, ids);
    }

    [GeneratedRegex("<link=\"?(?<id>[^\">]*)\"?>(?<label>.*?)</link>", RegexOptions.Singleline)]
    private static partial Regex LinkPattern();
}

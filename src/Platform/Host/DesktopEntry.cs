using System.Text;

namespace ArStudio.Platform.Host;

/// <summary>
/// The parts of a freedesktop desktop entry (an installed app's ".desktop" file) needed to launch it:
/// type, hidden flag and the Exec command line split into program and arguments.
/// </summary>
public sealed record DesktopEntry(string Type, bool Hidden, IReadOnlyList<string> Command)
{
    /// <summary>An application that can be started: type Application, not hidden, with a command.</summary>
    public bool IsLaunchable => Type == "Application" && !Hidden && Command.Count > 0;

    /// <summary>Reads the [Desktop Entry] group. Field codes (%f, %U …) are dropped, since nothing is passed to the app.</summary>
    public static DesktopEntry Parse(string text)
    {
        string type = "", exec = "";
        bool hidden = false, inMain = false;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith('['))
            {
                inMain = line == "[Desktop Entry]";
                continue;
            }
            if (!inMain || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            switch (key)
            {
                case "Type": type = value; break;
                case "Exec": exec = value; break;
                case "Hidden": hidden = value == "true"; break;
            }
        }
        return new DesktopEntry(type, hidden, SplitExec(exec));
    }

    /// <summary>Splits an Exec value into words: double quotes group, backslash escapes inside quotes, field codes go.</summary>
    public static IReadOnlyList<string> SplitExec(string exec)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool quoted = false, hasWord = false;
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (quoted)
            {
                if (c == '"') quoted = false;
                else if (c == '\\' && i + 1 < exec.Length) word.Append(exec[++i]);
                else word.Append(c);
            }
            else if (c == '"') { quoted = true; hasWord = true; }
            else if (c == ' ' || c == '\t')
            {
                Flush();
            }
            else if (c == '%' && i + 1 < exec.Length)
            {
                char code = exec[++i];
                if (code == '%') { word.Append('%'); hasWord = true; }
            }
            else { word.Append(c); hasWord = true; }
        }
        Flush();
        return words;

        void Flush()
        {
            if (hasWord) words.Add(word.ToString());
            word.Clear();
            hasWord = false;
        }
    }
}

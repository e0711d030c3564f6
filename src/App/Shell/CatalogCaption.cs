using System.Text;
using ArStudio.App.ArHead;

namespace ArStudio.App.Shell;

/// <summary>The words under a catalog icon, from the item's catalog name: its slot word dropped, its camel case spaced ("EyeRMonocle" → "Monocle").</summary>
public static class CatalogCaption
{
    public static string From(string name)
    {
        foreach (var (word, _) in SlotWords.InOrder)
        {
            if (name.StartsWith(word, StringComparison.Ordinal) && name.Length > word.Length)
            {
                name = name[word.Length..];
                break;
            }
        }
        var caption = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && (char.IsLower(name[i - 1]) || i + 1 < name.Length && char.IsLower(name[i + 1]) && char.IsUpper(name[i - 1])))
                caption.Append(' ');
            caption.Append(name[i]);
        }
        return caption.ToString();
    }
}

using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>A piece of text in one style: its own colour (null: the text's), and the index of the link it belongs to (−1: none).</summary>
public readonly record struct TextSpan(string Text, Color? Color = null, int Link = -1);

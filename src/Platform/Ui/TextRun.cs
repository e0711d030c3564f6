using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>A laid-out piece of one span on one line, with its box in pixels.</summary>
public readonly record struct TextRun(string Text, ScreenRect Box, int Span);

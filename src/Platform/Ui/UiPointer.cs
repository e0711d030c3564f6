using System.Numerics;

namespace ArStudio.Platform.Ui;

/// <summary>The pointer as a UI control sees it: positions in screen pixels, this frame's movement, where the press began.</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 Delta, Vector2 PressPosition);

using System.Numerics;
using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A painter that records a frame's 2D drawing instead of drawing it, so the window host can tell whether the UI
/// pass draws exactly what the last one drew (then the picture need not be drawn again) and replay it otherwise.
/// Text is measured by the painter it replays onto.
/// </summary>
public sealed class DrawList : IPainter2D
{
    private readonly IPainter2D _measure;
    private List<Op> _ops = new();
    private List<Op> _previous = new();

    /// <param name="measure">The painter that measures text (the one the list is replayed onto).</param>
    public DrawList(IPainter2D measure) => _measure = measure;

    /// <summary>Operations recorded since <see cref="BeginPass"/>.</summary>
    public int Count => _ops.Count;

    /// <summary>Starts recording a new pass; the last pass is kept to compare against.</summary>
    public void BeginPass()
    {
        (_previous, _ops) = (_ops, _previous);
        _ops.Clear();
    }

    /// <summary>True when this pass differs from the last one in any operation, argument, text or texture.</summary>
    public bool ChangedSinceLastPass
    {
        get
        {
            if (_ops.Count != _previous.Count) return true;
            for (int i = 0; i < _ops.Count; i++)
                if (!_ops[i].Equals(_previous[i])) return true;
            return false;
        }
    }

    /// <summary>Draws this pass's operations onto <paramref name="target"/>, in order.</summary>
    public void Replay(IPainter2D target)
    {
        foreach (var op in _ops)
        {
            switch (op.Kind)
            {
                case OpKind.FillRect: target.FillRect(op.A, op.Color); break;
                case OpKind.FillRoundedRect: target.FillRoundedRect(op.A, op.P.X, op.Color); break;
                case OpKind.StrokeRect: target.StrokeRect(op.A, op.P.X, op.Color); break;
                case OpKind.StrokeRoundedRect: target.StrokeRoundedRect(op.A, op.P.X, op.P.Y, op.Color); break;
                case OpKind.FillRing: target.FillRing(new Vector2(op.A.X, op.A.Y), op.P.X, op.P.Y, op.P.Z, op.P.W, op.Color); break;
                case OpKind.DrawLine: target.DrawLine(new Vector2(op.A.X, op.A.Y), new Vector2(op.A.Width, op.A.Height), op.P.X, op.Color); break;
                case OpKind.DrawText: target.DrawText(op.Text!, new Vector2(op.A.X, op.A.Y), op.P.X, op.Color); break;
                case OpKind.DrawTexture: target.DrawTexture(op.Texture, op.B, op.A, op.Color); break;
                case OpKind.PushClip: target.PushClip(op.A); break;
                case OpKind.PopClip: target.PopClip(); break;
            }
        }
    }

    public void FillRect(ScreenRect rect, Color color) => Add(new Op(OpKind.FillRect, rect, color));

    public void FillRoundedRect(ScreenRect rect, float roundness, Color color) =>
        Add(new Op(OpKind.FillRoundedRect, rect, color) { P = new Vector4(roundness, 0, 0, 0) });

    public void StrokeRect(ScreenRect rect, float thickness, Color color) =>
        Add(new Op(OpKind.StrokeRect, rect, color) { P = new Vector4(thickness, 0, 0, 0) });

    public void StrokeRoundedRect(ScreenRect rect, float roundness, float thickness, Color color) =>
        Add(new Op(OpKind.StrokeRoundedRect, rect, color) { P = new Vector4(roundness, thickness, 0, 0) });

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
        Add(new Op(OpKind.FillRing, new ScreenRect(center.X, center.Y, 0, 0), color) { P = new Vector4(innerRadius, outerRadius, startDegrees, endDegrees) });

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new Op(OpKind.DrawLine, new ScreenRect(from.X, from.Y, to.X, to.Y), color) { P = new Vector4(thickness, 0, 0, 0) });

    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Add(new Op(OpKind.DrawText, new ScreenRect(position.X, position.Y, 0, 0), color) { P = new Vector4(size, 0, 0, 0), Text = text });

    public Vector2 MeasureText(string text, float size) => _measure.MeasureText(text, size);

    public void DrawTexture(Texture2D texture, ScreenRect source, ScreenRect destination, Color tint) =>
        Add(new Op(OpKind.DrawTexture, destination, tint) { B = source, Texture = texture });

    public void PushClip(ScreenRect rect) => Add(new Op(OpKind.PushClip, rect, default));

    public void PopClip() => Add(new Op(OpKind.PopClip, default, default));

    private void Add(in Op op) => _ops.Add(op);

    private enum OpKind : byte { FillRect, FillRoundedRect, StrokeRect, StrokeRoundedRect, FillRing, DrawLine, DrawText, DrawTexture, PushClip, PopClip }

    /// <summary>One recorded call: <see cref="A"/> is the main rectangle (or points), <see cref="P"/> the scalar arguments.</summary>
    private readonly record struct Op(OpKind Kind, ScreenRect A, Color Color)
    {
        public ScreenRect B { get; init; }
        public Vector4 P { get; init; }
        public string? Text { get; init; }
        public Texture2D Texture { get; init; }

        public bool Equals(Op other) =>
            Kind == other.Kind && A == other.A && B == other.B && P == other.P
            && Color.R == other.Color.R && Color.G == other.Color.G && Color.B == other.Color.B && Color.A == other.Color.A
            && string.Equals(Text, other.Text, StringComparison.Ordinal)
            && Texture.Id == other.Texture.Id && Texture.Width == other.Texture.Width && Texture.Height == other.Texture.Height;

        public override int GetHashCode() => HashCode.Combine(Kind, A, Texture.Id);
    }
}

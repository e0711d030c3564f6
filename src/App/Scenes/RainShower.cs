/*
 * Simulates and paints rain in screen fractions, so it fits any window size. Created fills the
 * drops, Frame moves them and turns those that pass the bottom into splashes, and DrawUi scales
 * both lists to pixels.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>The rain sample's rain: streaks falling on scaled time (so the time slider slows them) with splashes at the bottom.</summary>
public sealed class RainShower : Behaviour, IUiDrawable
{
    private const int DropCount = 420;
    /// <summary>
    /// The fixed seed gives the same rain on every run.
    /// </summary>
    private readonly Random _random = new(7);
    /// <summary>
    /// X and Y are screen fractions, Z the fall speed in screen heights per second.
    /// </summary>
    private readonly Vector3[] _drops = new Vector3[DropCount];
    /// <summary>
    /// X is the position, Y the age from 0 to 1.
    /// </summary>
    private readonly List<Vector3> _splashes = new();

    public int SortOrder => -100;

    protected override void Created()
    {
        for (int i = 0; i < DropCount; i++) _drops[i] = NewDrop(_random.NextSingle());
    }

    protected override void Frame()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < DropCount; i++)
        {
            var d = _drops[i];
            d.Y += d.Z * dt;
            if (d.Y > 1f)
            {
                // At 120 splashes a landing drop leaves none.
                if (_splashes.Count < 120) _splashes.Add(new Vector3(d.X, 0f, d.Z));
                d = NewDrop(0f);
            }
            _drops[i] = d;
        }
        // Runs backwards so that RemoveAt shifts only entries already handled.
        for (int i = _splashes.Count - 1; i >= 0; i--)
        {
            var s = _splashes[i];
            // A splash lasts a third of a second.
            s.Y += dt * 3f;
            if (s.Y >= 1f) _splashes.RemoveAt(i);
            else _splashes[i] = s;
        }
    }

    /// <summary>
    /// Starts up to 0.3 above y, with speed 0.9 to 1.8.
    /// </summary>
    private Vector3 NewDrop(float y) => new(_random.NextSingle() * 1.1f - 0.05f, y - _random.NextSingle() * 0.3f, 0.9f + _random.NextSingle() * 0.9f);

    public void DrawUi(IPainter2D painter)
    {
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        foreach (var d in _drops)
        {
            float length = 0.035f * d.Z * h;
            var top = new Vector2(d.X * w, d.Y * h);
            var color = new Color((byte)150, (byte)180, (byte)230, (byte)(80 + 70 * (d.Z - 0.9f)));
            painter.DrawLine(top, top + new Vector2(-length * 0.12f, length), 1.5f, color);
        }
        foreach (var s in _splashes)
        {
            float r = 4f + 14f * s.Y;
            painter.FillRing(new Vector2(s.X * w, h - 6f), r - 1.5f, r, 180f, 360f, new Color(170, 200, 240, (int)(160 * (1f - s.Y))));
        }
    }
}

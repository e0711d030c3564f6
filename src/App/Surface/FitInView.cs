using ArStudio.App.Shell;
using ArStudio.Platform.Ar;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Surface;

/// <summary>
/// Places a character whole in view: on the first frame the floor is tracked with it shown, a character whose top
/// would stand above the free picture (under the top row) is made smaller about its feet until it fits. Its new size
/// is the one the reset goes back to.
/// </summary>
public sealed class FitInView : Behaviour
{
    /// <summary>The least room kept between the character's top and the top row, as a share of the screen's height.</summary>
    public const float TopMargin = 0.03f;

    private bool _fitted;

    /// <summary>Fits again on the next tracked frame (another character was shown).</summary>
    public void Refit() => _fitted = false;

    protected override void Frame()
    {
        if (_fitted) return;
        var session = Engine.Scenes.FindObjectOfType<ARSession>();
        if (session is not { State: SurfaceTrackingState.Tracking, arCamera: { } camera } || ModelBounds.Of(Owner) is not { } bounds) return;
        _fitted = true;
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        float limit = TopRow.TopPixels(Engine) + TopMargin * h;
        // Perspective makes the picture's height not quite proportional to the size: a second pass takes up the rest.
        for (int pass = 0; pass < 2; pass++)
        {
            float feet = camera.WorldToScreenPoint(Transform.Position, w, h).Y;
            float top = ModelBounds.Corners(bounds).Select(c => camera.WorldToScreenPoint(c, w, h)).Min(p => p.Y);
            if (top >= limit || feet <= limit || !float.IsFinite(top)) break;
            float shrink = (feet - limit) / (feet - top);
            Transform.LocalScale *= shrink;
            bounds = ModelBounds.Of(Owner)!.Value;
        }
        if (GetComponent<TouchController>() is { } touch) touch.m_OriginScale = Transform.LocalScale;
    }
}

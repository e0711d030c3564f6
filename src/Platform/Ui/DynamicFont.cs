using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using Raylib_cs;

namespace ArStudio.Platform.Ui;

/// <summary>
/// A TrueType font whose glyph atlases grow with the texts drawn: raylib bakes only the codepoints
/// named at load time, so a text with a character not baked yet reloads the atlases with it added.
/// ASCII and '?' are always baked. One atlas per size bucket; drawing scales within a bucket.
/// </summary>
public sealed class DynamicFont : IPainterFont, IDisposable
{
    /// <summary>Debian's fonts-droid-fallback: Latin and CJK glyphs in one .ttf (raylib cannot pick a face out of a .ttc).</summary>
    public const string DefaultPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private readonly string _path;
    private readonly Log _log;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, Font> _atlases = new();
    private bool _missingReported;

    public DynamicFont(string path, Log log, string? preload = null)
    {
        _path = path;
        _log = log;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        if (preload is not null) AddCodepoints(preload);
    }

    /// <summary>Size buckets in pixels; a text is drawn from the smallest bucket at least its size.</summary>
    public static int BucketFor(float size) => size <= 16f ? 16 : Math.Min(128, (int)MathF.Ceiling(size / 8f) * 8);

    public Font FontFor(string text, float size)
    {
        if (!File.Exists(_path))
        {
            if (!_missingReported) _log.Warning($"Font {_path} not found; text uses raylib's built-in font (install fonts-droid-fallback)");
            _missingReported = true;
            return Raylib.GetFontDefault();
        }
        if (AddCodepoints(text)) UnloadAtlases();
        int bucket = BucketFor(size);
        if (!_atlases.TryGetValue(bucket, out var font))
        {
            var points = _codepoints.ToArray();
            font = Raylib.LoadFontEx(_path, bucket, points, points.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _atlases[bucket] = font;
        }
        return font;
    }

    private bool AddCodepoints(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            if (cp >= 32 && _codepoints.Add(cp)) added = true;
        }
        return added;
    }

    private void UnloadAtlases()
    {
        if (_atlases.Count == 0) return;
        // Glyphs of the old atlases may still sit in the batch: draw them before their texture goes.
        Rlgl.DrawRenderBatchActive();
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
    }

    public void Dispose() => UnloadAtlases();
}

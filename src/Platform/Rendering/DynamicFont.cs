using ArStudio.Platform.Engine;
using Raylib_cs;

namespace ArStudio.Platform.Rendering;

/// <summary>
/// A font of two TrueType files whose glyph atlases grow with the texts drawn. raylib bakes only
/// the codepoints named at load time, so a text with a character not baked yet reloads the atlases
/// with it added; ASCII and '?' are always baked. Each glyph comes from the primary file, or from
/// the fallback file when the primary lacks it (Latin from DejaVu Sans, CJK from Droid Sans
/// Fallback, which has no Latin letters). One atlas per size bucket; drawing scales within a bucket.
/// </summary>
public sealed class DynamicFont : IPainterFont, IDisposable
{
    /// <summary>Debian's fonts-dejavu-core.</summary>
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Debian's fonts-droid-fallback, a .ttf (raylib cannot pick a face out of a .ttc).</summary>
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private const int Padding = 4;

    private readonly byte[]? _primary;
    private readonly byte[]? _fallback;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, Font> _atlases = new();

    public DynamicFont(Log log, string primaryPath = LatinPath, string fallbackPath = CjkPath)
    {
        _primary = Read(primaryPath, log);
        _fallback = Read(fallbackPath, log);
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
    }

    private static byte[]? Read(string path, Log log)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Font {path} could not be read ({e.Message}); install fonts-dejavu-core and fonts-droid-fallback");
            return null;
        }
    }

    /// <summary>Size buckets in pixels; a text is drawn from the smallest bucket at least its size.</summary>
    public static int BucketFor(float size) => size <= 16f ? 16 : Math.Min(128, (int)MathF.Ceiling(size / 8f) * 8);

    public Font FontFor(string text, float size)
    {
        var primary = _primary ?? _fallback;
        if (primary is null) return Raylib.GetFontDefault();
        if (AddCodepoints(text)) UnloadAtlases();
        int bucket = BucketFor(size);
        if (!_atlases.TryGetValue(bucket, out var font))
        {
            font = Load(primary, ReferenceEquals(primary, _fallback) ? null : _fallback, bucket, _codepoints.ToArray());
            _atlases[bucket] = font;
        }
        return font;
    }

    private static unsafe Font Load(byte[] primary, byte[]? fallback, int size, int[] codepoints)
    {
        var glyphs = LoadGlyphs(primary, fallback, size, codepoints);
        if (glyphs is null) return Raylib.GetFontDefault();
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 1);
        var font = new Font
        {
            BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding,
            Glyphs = glyphs, Recs = recs, Texture = Raylib.LoadTextureFromImage(atlas),
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>
    /// Rasterizes the codepoints (one glyph each, in order) from the primary file, taking the ones
    /// it lacks from the fallback. A glyph neither file has keeps advance 0. Free with UnloadFontData.
    /// </summary>
    internal static unsafe GlyphInfo* LoadGlyphs(byte[] primary, byte[]? fallback, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = primary)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, primary.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs is not null && fallback is not null) FillFromFallback(glyphs, codepoints.Length, fallback, size);
        return glyphs;
    }

    /// <summary>Replaces the glyphs the primary file lacks (no advance) by the fallback file's.</summary>
    private static unsafe void FillFromFallback(GlyphInfo* glyphs, int count, byte[] fallback, int size)
    {
        var missing = new List<int>();
        for (int i = 0; i < count; i++)
            if (glyphs[i].AdvanceX == 0) missing.Add(i);
        if (missing.Count == 0) return;
        var points = missing.Select(i => glyphs[i].Value).ToArray();
        GlyphInfo* extra;
        fixed (byte* data = fallback)
        fixed (int* p = points)
            extra = Raylib.LoadFontData(data, fallback.Length, size, p, points.Length, FontType.Default);
        if (extra is null) return;
        for (int k = 0; k < missing.Count; k++)
        {
            if (extra[k].AdvanceX == 0) { Raylib.UnloadImage(extra[k].Image); continue; }
            Raylib.UnloadImage(glyphs[missing[k]].Image);
            glyphs[missing[k]] = extra[k];
        }
        Raylib.MemFree(extra);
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

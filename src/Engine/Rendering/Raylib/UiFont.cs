using System.Text;
using RL = Raylib_cs;

namespace CashCircuit.Engine;

/// <summary>
/// The UI's typeface: a sans-serif TrueType font of the system, rasterised once at a large size
/// (with mipmaps, so small text stays smooth) for the glyphs of the common scripts, and again with
/// any new character the moment a text needs it, so names typed in any script the font covers
/// show as written. Without a font file it falls back to Raylib's built-in font.
/// </summary>
internal sealed class UiFont : IDisposable
{
    const int BaseSize = 48;
    const int MaxGlyphs = 6000;

    /// <summary>Where desktop systems keep a plain sans-serif font, tried in order.</summary>
    public static readonly string[] SystemFontPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    // Latin with its accents, Greek, Cyrillic, punctuation, currency signs (the rupee among them) and arrows.
    static readonly (int From, int To)[] StartRanges =
        [(32, 126), (160, 383), (0x370, 0x3FF), (0x400, 0x482), (0x48A, 0x4FF), (0x2010, 0x204F), (0x20A0, 0x20C0), (0x2190, 0x21FF), (0x2713, 0x2717)];

    readonly string? _path;
    readonly HashSet<int> _codepoints = [];
    RL.Font _font;
    bool _loaded, _dirty = true, _ownFont;

    public UiFont(string? path)
    {
        _path = path;
        foreach (var (from, to) in StartRanges)
            for (int c = from; c <= to; c++) _codepoints.Add(c);
    }

    /// <summary>The first font file of <see cref="SystemFontPaths"/> that exists, or null.</summary>
    public static string? FindSystemFont() => SystemFontPaths.FirstOrDefault(File.Exists);

    /// <summary>True when a TrueType font is in use (letter spacing then comes from the font itself).</summary>
    public bool IsTrueType => _path != null && _ownFont;

    public RL.Font Font
    {
        get
        {
            if (_dirty) Load();
            return _font;
        }
    }

    /// <summary>Makes sure every character of the text is in the atlas (the next use rebuilds it when one was missing).</summary>
    public void Require(string text)
    {
        if (_path == null) return;
        foreach (var ch in text)
        {
            if (ch < 127 && ch >= 32) continue; // the common case: plain ASCII is always there
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 32 && _codepoints.Count < MaxGlyphs && _codepoints.Add(rune.Value)) _dirty = true;
            return;
        }
    }

    void Load()
    {
        _dirty = false;
        Unload();
        if (_path != null)
        {
            var points = _codepoints.ToArray();
            var font = RL.Raylib.LoadFontEx(_path, BaseSize, points, points.Length);
            if (font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                var texture = font.Texture;
                RL.Raylib.GenTextureMipmaps(ref texture);
                RL.Raylib.SetTextureFilter(texture, RL.TextureFilter.Trilinear);
                font.Texture = texture;
                _font = font;
                _ownFont = true;
                _loaded = true;
                return;
            }
        }
        _font = RL.Raylib.GetFontDefault();
        _ownFont = false;
        _loaded = true;
    }

    void Unload()
    {
        if (_loaded && _ownFont) RL.Raylib.UnloadFont(_font);
        _loaded = _ownFont = false;
    }

    public void Dispose() => Unload();
}

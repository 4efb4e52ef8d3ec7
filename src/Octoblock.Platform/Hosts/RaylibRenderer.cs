using System.Numerics;
using System.Text;
using Octoblock.Platform.Diagnostics;
using Octoblock.Platform.Imaging;
using Octoblock.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Font = Octoblock.Platform.Rendering.Font;

namespace Octoblock.Platform.Hosts;

/// <summary>
/// Draws a frame's commands with raylib: a short list straight into the window while the game screen fills
/// it, else into a render texture of the game-screen size, made then and kept from then on. Textures and
/// fonts are loaded when first drawn and kept until <see cref="Dispose"/>; a steady frame allocates nothing.
/// The game's own art is decoded by raylib; a download is decoded off the main thread by a bounded decoder
/// and drawn from the frame after its picture is ready (nothing of it until then).
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>Pixel size fonts are rasterised at; they are drawn smaller, so this stays sharp.</summary>
    public const int FontLoadSize = 96;

    // raylib's built-in font is 10 px high; LoadFontEx hands it back when a file cannot be read.
    private const int DefaultFontBaseSize = 10;

    /// <summary>
    /// The most commands a list may have to be drawn straight into the window. The start-up screens have a
    /// dozen, one of them the backdrop over the whole screen: drawing them again costs about what showing a
    /// kept picture costs, so they need no render texture (2 MiB at 540 x 960, and a second pass over the
    /// window for each frame). The game's screen has far more, and the texture lets a still frame cost one copy.
    /// </summary>
    public const int MostDirectCommands = 32;

    /// <summary>Pixel bytes of decoded downloads uploaded in one frame, past the first picture: a burst of icons spreads over a few frames.</summary>
    public const int UploadBytesPerFrame = 4 * 1024 * 1024;

    private readonly Log log;
    private readonly List<(Texture Owner, LoadedTexture Loaded)> textures = new();
    private readonly List<(Font Owner, LoadedFont Loaded)> fonts = new();
    // Downloads being decoded, by file: every texture of that file waits for the one decode.
    private readonly Dictionary<string, List<LoadedTexture>> decoding = new(StringComparer.Ordinal);
    private ImageDecodeQueue? downloads;
    private byte[] utf8 = new byte[256];
    private RenderTexture2D target;
    private bool hasTarget;
    // The last list drawn, for a screenshot of a frame that went straight into the window.
    private DrawList? lastList;
    private bool disposed;

    /// <summary>Makes a renderer for a game screen of that size; it draws once a window is open.</summary>
    public RaylibRenderer(int width, int height, Log log)
    {
        this.log = log;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// The render texture the game is drawn into (y is flipped, as OpenGL stores it); made by the first
    /// frame that needs it, so it is empty (id 0) until <see cref="DrawsIntoTarget"/>.
    /// </summary>
    public RenderTexture2D Target => target;

    /// <summary>Whether frames are drawn into <see cref="Target"/>, which the host then shows in the window;
    /// false while they go straight into the window.</summary>
    public bool DrawsIntoTarget => hasTarget;

    /// <summary>
    /// Whether the game screen covers the window pixel for pixel, so a frame may be drawn straight into it;
    /// the host sets it before each frame. A screen letterboxed or scaled in the window needs the texture.
    /// </summary>
    public bool ScreenFillsWindow { get; set; }

    /// <summary>Width of the game screen in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height of the game screen in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>Makes a new render texture when the game screen changed size.</summary>
    public void Resize(int width, int height)
    {
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        if (!hasTarget) return;
        UnloadRenderTexture(target);
        CreateTarget(width, height);
    }

    /// <summary>Images decoded ahead of their first draw, taken in place of reading their files.</summary>
    internal ImagePreload? Preload { get; set; }

    // Whether the target holds the last list drawn: an unchanged list then costs nothing to show again.
    private bool holdsLastFrame;

    /// <inheritdoc/>
    public void Render(DrawList list)
    {
        if (downloads != null) UploadDecoded();
        lastList = list;
        if (!hasTarget && (!ScreenFillsWindow || list.Commands.Length > MostDirectCommands)) CreateTarget(Width, Height);
        if (!hasTarget)
        {
            // The window keeps no picture from one frame to the next: even an unchanged list is drawn again.
            // Its alpha is never shown, so raylib's plain blending does.
            ClearBackground(ToColor(list.ClearColor));
            DrawCommands(list);
            return;
        }
        if (list.SameAsLastFrame && holdsLastFrame) return;
        DrawIntoTarget(list);
    }

    private void DrawIntoTarget(DrawList list)
    {
        holdsLastFrame = true;
        BeginTextureMode(target);
        ClearBackground(ToColor(list.ClearColor));
        // Plain alpha blending would also blend the target's alpha channel, leaving the render texture
        // partly transparent under half-transparent sprites and darkening them when it is presented.
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        BeginBlendMode(BlendMode.CustomSeparate);
        DrawCommands(list);
        EndBlendMode();
        EndTextureMode();
    }

    private void DrawCommands(DrawList list)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(c);
                    break;
                case DrawKind.Rectangle:
                    DrawRectangleRec(ToRectangle(c.Destination), ToColor(c.Tint));
                    break;
                case DrawKind.Text:
                    DrawTextCommand(c);
                    break;
            }
        }
    }

    /// <summary>Draws a sprite straight onto the window (outside the game screen's texture), for the letterbox bars.</summary>
    public void DrawOnWindow(Sprite sprite, RectF destination, Color4 tint)
    {
        var loaded = TextureOf(sprite.Texture);
        if (loaded.Handle.Id == 0) return;
        DrawTexturePro(loaded.Handle, ToRectangle(sprite.Source), ToRectangle(destination), Vector2.Zero, 0f, ToColor(tint));
    }

    /// <inheritdoc/>
    public float MeasureText(Font font, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var loaded = FontOf(font, text);
        Encode(text);
        fixed (byte* p = utf8)
            return MeasureTextEx(loaded.Handle, (sbyte*)p, fontSize, loaded.Spacing(fontSize)).X;
    }

    /// <summary>
    /// Writes the last drawn game screen to a PNG file; false when raylib could not write it or nothing was
    /// drawn yet. A frame drawn straight into the window is drawn again into the texture for it (the window
    /// keeps no picture between frames), and the texture is kept from then on.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!hasTarget)
        {
            if (lastList == null) return false;
            CreateTarget(Width, Height);
            DrawIntoTarget(lastList);
        }
        var image = LoadImageFromTexture(target.Texture);
        try
        {
            ImageFlipVertical(ref image);
            return ExportImage(image, path);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public void Unload(Texture texture)
    {
        if (texture.RendererData is not LoadedTexture loaded) return;
        textures.RemoveAll(t => t.Owner == texture);
        // A picture still being decoded must not be uploaded into a texture nobody holds any more.
        if (decoding.TryGetValue(texture.Path, out var waiting) && waiting.Remove(loaded) && waiting.Count == 0)
            decoding.Remove(texture.Path);
        if (loaded.Handle.Id != 0)
        {
            Rlgl.DrawRenderBatchActive(); // nothing queued may sample a texture that is gone
            UnloadTexture(loaded.Handle);
        }
        texture.RendererData = null;
        holdsLastFrame = false;
    }

    /// <summary>Unloads every texture, font and the render texture; needs the window still open.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        downloads?.Dispose();
        decoding.Clear();
        foreach (var (owner, loaded) in textures)
        {
            if (loaded.Handle.Id != 0) UnloadTexture(loaded.Handle);
            owner.RendererData = null;
        }
        textures.Clear();
        foreach (var (owner, loaded) in fonts)
        {
            if (!loaded.IsDefault) UnloadFont(loaded.Handle);
            owner.RendererData = null;
        }
        fonts.Clear();
        lastList = null;
        if (hasTarget) UnloadRenderTexture(target);
        hasTarget = false;
    }

    /// <summary>A float colour as raylib's bytes.</summary>
    public static Color ToColor(Color4 c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private static Rectangle ToRectangle(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    private void CreateTarget(int width, int height)
    {
        Width = width;
        Height = height;
        target = LoadColourTarget(width, height);
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        hasTarget = true;
        holdsLastFrame = false;
    }

    /// <summary>
    /// A render texture with a colour texture and no depth buffer: nothing drawn in 2D tests depth, and
    /// raylib's own render texture would add one of the game screen's size (2 MiB at 540 x 960).
    /// </summary>
    private static RenderTexture2D LoadColourTarget(int width, int height)
    {
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) return LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(framebuffer);
        uint colour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadTexture(colour);
            Rlgl.UnloadFramebuffer(framebuffer);
            return LoadRenderTexture(width, height);
        }
        return new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = colour, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private void DrawSprite(in DrawCommand c)
    {
        if (c.Texture == null) return;
        var loaded = TextureOf(c.Texture);
        if (loaded.Handle.Id == 0) return;
        DrawTexturePro(loaded.Handle, ToRectangle(c.Source), ToRectangle(c.Destination), c.Origin, c.Rotation, ToColor(c.Tint));
    }

    private void DrawTextCommand(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Font == null || c.FontSize <= 0) return;
        var loaded = FontOf(c.Font, c.Text);
        float size = c.FontSize;
        float spacing = loaded.Spacing(size);
        var color = ToColor(c.Tint);
        var box = c.Destination;
        int length = Encode(c.Text);

        int lines = 1;
        for (int i = 0; i < length; i++) if (utf8[i] == (byte)'\n') lines++;
        float lineAdvance = size * 1.15f;
        float blockHeight = size + (lines - 1) * lineAdvance;
        float y = box.Y + (box.Height - blockHeight) / 2f;

        fixed (byte* p = utf8)
        {
            int start = 0;
            for (int i = 0; i <= length; i++)
            {
                if (i < length && p[i] != (byte)'\n') continue;
                // Each line is measured and placed on its own, so centred and right-aligned blocks line up.
                byte saved = p[i];
                p[i] = 0;
                var line = (sbyte*)(p + start);
                float width = MeasureTextEx(loaded.Handle, line, size, spacing).X;
                float x = c.Align switch
                {
                    TextAlign.Center => box.X + (box.Width - width) / 2f,
                    TextAlign.Right => box.Right - width,
                    _ => box.X,
                };
                // Whole pixels keep the glyphs crisp under bilinear filtering.
                DrawTextEx(loaded.Handle, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
                p[i] = saved;
                y += lineAdvance;
                start = i + 1;
            }
        }
    }

    /// <summary>Writes a text as NUL-terminated UTF-8 into the reused buffer; returns its byte length.</summary>
    private int Encode(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        return length;
    }

    private LoadedTexture TextureOf(Texture texture)
    {
        if (texture.RendererData is LoadedTexture known) return known;
        if (texture.IsDownload) return DecodeLater(texture);
        var handle = Preload != null && Preload.TryTake(texture.Path, out var image) ? Upload(image) : LoadTextureOf(texture.Path);
        if (handle.Id == 0) log.Warning($"cannot load texture {texture.Path}; it is not drawn");
        else SetTextureFilter(handle, TextureFilter.Bilinear);
        // A failed load is remembered too, so it is reported once and not retried every frame.
        var loaded = new LoadedTexture(handle);
        texture.RendererData = loaded;
        textures.Add((texture, loaded));
        return loaded;
    }

    // Nothing is drawn of a download until its picture is decoded; a refusal is remembered like a failed load.
    private LoadedTexture DecodeLater(Texture texture)
    {
        var loaded = new LoadedTexture(default);
        texture.RendererData = loaded;
        textures.Add((texture, loaded));
        if (!decoding.TryGetValue(texture.Path, out var waiting))
        {
            decoding[texture.Path] = waiting = new List<LoadedTexture>();
            (downloads ??= new ImageDecodeQueue()).Ask(texture.Path);
        }
        waiting.Add(loaded);
        return loaded;
    }

    private void UploadDecoded()
    {
        long uploaded = 0;
        while (uploaded < UploadBytesPerFrame && downloads!.TryTake(out var result))
        {
            if (!decoding.Remove(result.Path, out var waiting)) continue;
            if (result.Image is not { } image)
            {
                log.Warning($"image {Log.Quote(result.Path)} refused: {result.Error}; it is not drawn");
                continue;
            }
            foreach (var loaded in waiting)
            {
                loaded.Handle = Upload(image);
                if (loaded.Handle.Id != 0) SetTextureFilter(loaded.Handle, TextureFilter.Bilinear);
            }
            uploaded += image.Rgba.Length;
            // The list may be the last frame's, but the picture now holds one more texture.
            holdsLastFrame = false;
        }
    }

    private static Texture2D Upload(DecodedImage image)
    {
        fixed (byte* pixels = image.Rgba)
        {
            var view = new Raylib_cs.Image
            {
                Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // raylib copies the pixels to the GPU; the managed bytes stay ours.
            return LoadTextureFromImage(view);
        }
    }

    private static Texture2D Upload(Raylib_cs.Image image)
    {
        var handle = LoadTextureFromImage(image);
        UnloadImage(image);
        return handle;
    }

    // raylib picks the decoder by the file's extension; a file named without one is decoded as PNG from its bytes.
    private static Texture2D LoadTextureOf(string path)
    {
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return LoadTexture(path);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        var image = LoadImageFromMemory(".png", data);
        if (image.Data == null) return default;
        var handle = LoadTextureFromImage(image);
        UnloadImage(image);
        return handle;
    }

    // The first text of a font loads only its own letters: the splash's title needs a handful, and the whole
    // set at this size is an atlas that would cost the first frame 2 MiB and the time to draw its glyphs. The
    // first text with a letter beyond them loads every printable ASCII letter, once.
    private LoadedFont FontOf(Font font, string text)
    {
        if (font.RendererData is LoadedFont known)
        {
            if (known.Letters.Covers(text)) return known;
            fonts.RemoveAll(f => f.Owner == font);
            // Texts drawn with the old atlas may still wait in raylib's batch; drawn after the unload they
            // would sample whatever texture takes its number next (the new atlas, with the old places).
            Rlgl.DrawRenderBatchActive();
            if (!known.IsDefault) UnloadFont(known.Handle);
            font.RendererData = null;
            return LoadFont(font, FontLetters.All);
        }
        return LoadFont(font, FontLetters.Of(text));
    }

    private LoadedFont LoadFont(Font font, FontLetters letters)
    {
        var handle = LoadFontEx(font.Path, FontLoadSize, letters.Codepoints, letters.Codepoints?.Length ?? 0);
        bool isDefault = handle.BaseSize == DefaultFontBaseSize;
        if (isDefault)
        {
            log.Warning($"cannot load font {font.Path}; using raylib's built-in font");
            handle = GetFontDefault();
        }
        else
        {
            SetTextureFilter(handle.Texture, TextureFilter.Bilinear);
            // Each glyph also comes as an image of its own, for drawing text into images, which this
            // renderer never does: the atlas texture is all it draws from.
            for (int i = 0; i < handle.GlyphCount; i++)
            {
                UnloadImage(handle.Glyphs[i].Image);
                handle.Glyphs[i].Image = default;
            }
        }
        // The built-in font has every letter it will ever have.
        var loaded = new LoadedFont(handle, isDefault, isDefault ? FontLetters.All : letters);
        font.RendererData = loaded;
        fonts.Add((font, loaded));
        return loaded;
    }

    private sealed class LoadedTexture(Texture2D handle)
    {
        // A download's is set once its picture arrives.
        public Texture2D Handle { get; set; } = handle;
    }

    private sealed class LoadedFont(Raylib_cs.Font handle, bool isDefault, FontLetters letters)
    {
        public Raylib_cs.Font Handle { get; } = handle;

        public bool IsDefault { get; } = isDefault;

        /// <summary>The letters the atlas holds.</summary>
        public FontLetters Letters { get; } = letters;

        // The built-in bitmap font has no spacing of its own; raylib adds one pixel per 10 px of size.
        public float Spacing(float fontSize) => IsDefault ? fontSize / DefaultFontBaseSize : 0f;
    }
}

/// <summary>
/// The letters a font's atlas holds, some or all of them: printable ASCII and the few others the game's texts
/// use (<see cref="Extra"/>). Any other letter is in no atlas and drawn as the font's '?', so it never counts as missing.
/// </summary>
internal readonly struct FontLetters
{
    private const char First = ' ', Last = '~';

    /// <summary>Letters beyond ASCII the game's texts use: the multiplication sign of a combo.</summary>
    public static readonly char[] Extra = ['\u00d7'];

    // Extra letter i takes bit Last - First + 1 + i.
    private const int ExtraBit = Last - First + 1;

    private static readonly int[] AllCodepoints = AllLetters();

    // Bit c - First of each letter held, over two words (UInt128 would leave these methods to be compiled
    // on the main thread as the first text is drawn); none set when the atlas holds them all.
    private readonly ulong low, high;

    private FontLetters(ulong low, ulong high, int[]? codepoints)
    {
        this.low = low;
        this.high = high;
        Codepoints = codepoints;
    }

    /// <summary>Every letter an atlas can hold.</summary>
    public static FontLetters All => new(0, 0, AllCodepoints);

    /// <summary>The letters to load, for raylib.</summary>
    public int[]? Codepoints { get; }

    private static int[] AllLetters()
    {
        var all = new List<int>();
        for (int c = First; c <= Last; c++) all.Add(c);
        foreach (char c in Extra) all.Add(c);
        return all.ToArray();
    }

    // The bit of a letter an atlas can hold, or -1 for one drawn as '?'.
    private static int Bit(char c)
    {
        if (c >= First && c <= Last) return c - First;
        int i = Array.IndexOf(Extra, c);
        return i < 0 ? -1 : ExtraBit + i;
    }

    /// <summary>The distinct letters of <paramref name="text"/> an atlas can hold, with the space and the '?' drawn for any other.</summary>
    public static FontLetters Of(string? text)
    {
        var letters = new List<int> { ' ', '?' };
        foreach (char c in text ?? "")
            if (Bit(c) >= 0 && !letters.Contains(c)) letters.Add(c);
        ulong low = 0, high = 0;
        foreach (int letter in letters)
        {
            int bit = Bit((char)letter);
            if (bit < 64) low |= 1UL << bit;
            else high |= 1UL << (bit - 64);
        }
        return new FontLetters(low, high, letters.ToArray());
    }

    /// <summary>Whether every letter of <paramref name="text"/> an atlas can hold is held.</summary>
    public bool Covers(string? text)
    {
        // Every set of some letters holds the space, so empty words mean all of them.
        if ((low | high) == 0 || text == null) return true;
        foreach (char c in text)
        {
            int bit = Bit(c);
            if (bit < 0) continue;
            ulong word = bit < 64 ? low : high;
            if ((word & (1UL << (bit & 63))) == 0) return false;
        }
        return true;
    }
}

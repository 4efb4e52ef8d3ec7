using System.Numerics;

namespace Octoblock.Platform.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A textured quad.</summary>
    Sprite,
    /// <summary>A filled rectangle in the tint colour.</summary>
    Rectangle,
    /// <summary>A text laid out in a rectangle.</summary>
    Text,
}

/// <summary>Horizontal placement of a text in its rectangle.</summary>
public enum TextAlign
{
    /// <summary>Left edge.</summary>
    Left,
    /// <summary>Centred.</summary>
    Center,
    /// <summary>Right edge.</summary>
    Right,
}

/// <summary>One thing to draw, in game-screen pixels (origin top-left, y down).</summary>
public struct DrawCommand
{
    /// <summary>Kind of command.</summary>
    public DrawKind Kind;
    /// <summary>Texture of a sprite command.</summary>
    public Texture? Texture;
    /// <summary>Source region of the texture in pixels (negative size flips).</summary>
    public RectF Source;
    /// <summary>Destination: for sprites X/Y is where <see cref="Origin"/> lands (as raylib takes it) and the size is the quad's; for texts and rectangles the box itself.</summary>
    public RectF Destination;
    /// <summary>Rotation origin inside the destination, in pixels from its top-left.</summary>
    public Vector2 Origin;
    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Colour multiplied with the texture, or the fill/text colour.</summary>
    public Color4 Tint;
    /// <summary>Text of a text command.</summary>
    public string? Text;
    /// <summary>Font of a text command.</summary>
    public Font? Font;
    /// <summary>Font size in pixels.</summary>
    public float FontSize;
    /// <summary>Alignment of a text command.</summary>
    public TextAlign Align;
}

/// <summary>A reusable list of draw commands; it only grows, so a steady frame allocates nothing.</summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];

    /// <summary>Number of commands.</summary>
    public int Count { get; private set; }

    /// <summary>The commands of this frame.</summary>
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    /// <summary>Background colour the frame starts with.</summary>
    public Color4 ClearColor { get; set; } = Color4.Black;

    /// <summary>True when the engine's still watch found these commands equal to the last frame's: a renderer
    /// whose picture still holds that frame may keep it instead of drawing it again.</summary>
    public bool SameAsLastFrame { get; internal set; }

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        Count = 0;
        SameAsLastFrame = false;
    }

    /// <summary>Appends a command.</summary>
    public void Add(in DrawCommand command)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = command;
    }

    /// <summary>Appends a textured quad.</summary>
    public void AddSprite(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color4 tint) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Texture = texture, Source = source, Destination = destination,
            Origin = origin, Rotation = rotation, Tint = tint,
        });

    /// <summary>Appends a filled rectangle.</summary>
    public void AddRectangle(RectF destination, Color4 color) =>
        Add(new DrawCommand { Kind = DrawKind.Rectangle, Destination = destination, Tint = color });

    /// <summary>Appends a text laid out in a box.</summary>
    public void AddText(string text, Font font, float fontSize, RectF box, TextAlign align, Color4 color) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Text, Text = text, Font = font, FontSize = fontSize, Destination = box, Align = align, Tint = color,
        });
}

/// <summary>Draws a frame's commands; the window host implements it, the headless host has none.</summary>
public interface IRenderer
{
    /// <summary>Draws the list onto the game screen.</summary>
    void Render(DrawList list);

    /// <summary>Width of a text in pixels, for layout.</summary>
    float MeasureText(Font font, string text, float fontSize);

    /// <summary>Frees what the renderer holds for <paramref name="texture"/>; drawn again, it is loaded anew.</summary>
    void Unload(Texture texture);
}

/// <summary>A font file; the renderer loads it when first used.</summary>
public sealed class Font
{
    internal Font(string path) => Path = path;

    /// <summary>Full path of the font file.</summary>
    public string Path { get; }

    /// <summary>The renderer's own handle; null until loaded.</summary>
    public object? RendererData { get; set; }
}

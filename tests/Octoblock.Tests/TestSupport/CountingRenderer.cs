using Octoblock.Platform.Rendering;

namespace Octoblock.Tests;

/// <summary>
/// A renderer for the headless host that keeps a table of the textures it holds, as the window's renderer
/// does: a texture joins when a frame first draws it and leaves when it is unloaded.
/// </summary>
public sealed class CountingRenderer : IRenderer
{
    private readonly HashSet<Texture> held = new();

    /// <summary>The textures held now.</summary>
    public IReadOnlyCollection<Texture> Held => held;

    /// <summary>Textures unloaded so far.</summary>
    public int Unloads { get; private set; }

    /// <inheritdoc/>
    public void Render(DrawList list)
    {
        foreach (var c in list.Commands)
        {
            if (c.Kind != DrawKind.Sprite || c.Texture == null || c.Texture.RendererData != null) continue;
            c.Texture.RendererData = this;
            held.Add(c.Texture);
        }
    }

    /// <inheritdoc/>
    public float MeasureText(Font font, string text, float fontSize) => text.Length * fontSize * 0.5f;

    /// <inheritdoc/>
    public void Unload(Texture texture)
    {
        if (!held.Remove(texture)) return;
        texture.RendererData = null;
        Unloads++;
    }
}

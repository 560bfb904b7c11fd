using System.Numerics;
using Raylib_cs;
using Vitrine.Engine;
using Color = Vitrine.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Vitrine.Desktop;

/// <summary>
/// Draws the scene graph with Raylib's batched quads into a render texture, blending
/// premultiplied colours.
/// </summary>
internal sealed class RaylibRenderer : SceneRenderer, IDisposable
{
    // Corner pictures come in power-of-two radii up to this; a corner uses the next size up, shrunk
    // by less than half, which bilinear sampling does cleanly. Larger corners stretch the largest.
    private const int MaxCornerRadius = 256;

    // A frame uploads at most about this much of the scene's pictures; the rest come on the next frames.
    private const double UploadBudgetMs = 3;

    // Drawn where a picture waits for its upload.
    private static readonly Color s_waiting = new(0.85f, 0.85f, 0.85f);

    private readonly GpuTextureCache _gpu = new(new UploadBudget(UploadBudgetMs));
    private readonly GpuTextureCache _own = new();
    private readonly Dictionary<int, Vitrine.Engine.Texture> _corners = new();
    private uint _white;

    public RaylibRenderer(TextCache text)
        : base(text)
    {
    }

    /// <summary>GPU copies of the scene's pictures.</summary>
    public GpuTextureCache Textures => _gpu;

    /// <summary>GPU copies of the renderer's own textures: rasterised text and corner pictures.</summary>
    public GpuTextureCache OwnTextures => _own;

    public void Render(RenderTexture2D target, Element root, Color background, double now)
    {
        _white = Rlgl.GetTextureIdDefault();
        _gpu.Budget?.BeginFrame();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Premultiplied(background));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawScene(root, target.Texture.Width, target.Texture.Height, now);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        _gpu.Dispose();
        _own.Dispose();
        _corners.Clear();
    }

    protected override void FillRect(in Quad quad, Color color, float radius)
    {
        var c = Premultiplied(color);
        if (radius < 0.5f)
        {
            Emit(_white, quad, 0, 0, 1, 1, c);
            return;
        }
        // A rounded rectangle is a cross of three rectangles plus four anti-aliased quarter discs; no piece overlaps another.
        int size = (int)Math.Min(BitOperations.RoundUpToPowerOf2((uint)MathF.Ceiling(radius)), MaxCornerRadius);
        var corner = _own.Get(Corner(Math.Max(size, 2)));
        float r = radius, hw = quad.Size.X / 2, hh = quad.Size.Y / 2;
        Emit(_white, quad.Sub(-hw + r, -hh, hw - r, hh), 0, 0, 1, 1, c);
        if (hh - r > 0)
        {
            Emit(_white, quad.Sub(-hw, -hh + r, -hw + r, hh - r), 0, 0, 1, 1, c);
            Emit(_white, quad.Sub(hw - r, -hh + r, hw, hh - r), 0, 0, 1, 1, c);
        }
        Emit(corner.Id, quad.Sub(-hw, -hh, -hw + r, -hh + r), 0, 0, 0.5f, 0.5f, c);
        Emit(corner.Id, quad.Sub(hw - r, -hh, hw, -hh + r), 0.5f, 0, 1, 0.5f, c);
        Emit(corner.Id, quad.Sub(-hw, hh - r, -hw + r, hh), 0, 0.5f, 0.5f, 1, c);
        Emit(corner.Id, quad.Sub(hw - r, hh - r, hw, hh), 0.5f, 0.5f, 1, 1, c);
    }

    protected override void DrawTexture(in Quad quad, Vitrine.Engine.Texture texture, in SourceRect source, Color tint, bool isText)
    {
        Texture2D gpu;
        if (isText)
        {
            gpu = _own.Get(texture);
        }
        else if (!_gpu.TryGet(texture, out gpu))
        {
            FillRect(quad, s_waiting.WithAlpha(tint.A), 0);
            return;
        }
        if (gpu.Id == 0)
        {
            return;
        }
        float u0 = source.X / texture.Width, u1 = (source.X + source.W) / texture.Width;
        float v0 = source.Y / texture.Height, v1 = (source.Y + source.H) / texture.Height;
        Emit(gpu.Id, quad, u0, v0, u1, v1, Premultiplied(tint));
    }

    private Vitrine.Engine.Texture Corner(int radius)
    {
        if (!_corners.TryGetValue(radius, out var texture))
        {
            var painter = new Painter(radius * 2, radius * 2).FillCircle(radius, radius, radius, Color.White);
            texture = painter.Texture;
            texture.Filter = FilterMode.Bilinear;
            _corners.Add(radius, texture);
        }
        return texture;
    }

    /// <summary>One textured quad; (u0, v0) maps to the quad's top-left corner, (u1, v1) to its bottom-right.</summary>
    private static void Emit(uint texture, in Quad quad, float u0, float v0, float u1, float v1, RlColor color)
    {
        quad.Corners(out var tl, out var tr, out var br, out var bl);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        // Counter-clockwise on screen, as Raylib's own quads, so face culling keeps them.
        Vertex(u0, v0, tl);
        Vertex(u0, v1, bl);
        Vertex(u1, v1, br);
        Vertex(u1, v0, tr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(float u, float v, Vector2 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    internal static RlColor Premultiplied(Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return new RlColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws arbitrary affine quads (any four corners, so sheared and mirrored sprites come out exact) through the stock
/// <see cref="BasicEffect"/> with vertex colours and a texture. Quads are collected into one vertex array and drawn as indexed
/// triangles; a batch ends when the texture changes, when it is full, or at <see cref="Flush"/>.
/// Colours are straight (non-premultiplied) alpha, blended with <see cref="BlendState.NonPremultiplied"/>.
/// Also the glyph sink for FontStashSharp: glyph quads arrive in the text's own y-down pixel space and are mapped through
/// <see cref="SetTextFrame"/> into the pass's space, so text shares the batch and draw order with sprites.
/// </summary>
internal sealed class QuadBatcher : IFontStashRenderer2, IDisposable
{
    private const int MaxQuads = 2048;

    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] indices = new short[MaxQuads * 6];
    private readonly BasicEffect effect;
    private Texture2D? texture;
    private int quadCount;

    // Text frame: pass point = origin + x·axisX + y·axisY for a glyph vertex at (x, y) in y-down text pixels.
    private NVector2 textOrigin, textAxisX, textAxisY;

    public QuadBatcher(GraphicsDevice device)
    {
        GraphicsDevice = device;
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (short)v;
            indices[i + 1] = (short)(v + 1);
            indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)v;
            indices[i + 4] = (short)(v + 2);
            indices[i + 5] = (short)(v + 3);
        }
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        White = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        White.SetData(new[] { Color.White });
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>A 1 × 1 white texture for plain-colour quads.</summary>
    public Texture2D White { get; }

    /// <summary>Draw calls issued since the counter was last reset (diagnostics).</summary>
    public int DrawCalls { get; set; }

    /// <summary>Starts drawing with a world-to-clip matrix; depth is flattened to 0 (the order of the quads is the draw order).</summary>
    public void Begin(System.Numerics.Matrix4x4 viewProjection)
    {
        Flush();
        var m = viewProjection;
        effect.World = Matrix.Identity;
        effect.View = Matrix.Identity;
        effect.Projection = new Matrix(
            m.M11, m.M12, 0, m.M14,
            m.M21, m.M22, 0, m.M24,
            m.M31, m.M32, 0, m.M34,
            m.M41, m.M42, 0, m.M44);
        var device = GraphicsDevice;
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        device.SamplerStates[0] = SamplerState.LinearClamp;
    }

    /// <summary>Adds a quad: bottom-left, bottom-right, top-right, top-left corners with their texture coordinates.</summary>
    public void Add(Texture2D tex, NVector2 p0, NVector2 p1, NVector2 p2, NVector2 p3,
        NVector2 uv0, NVector2 uv1, NVector2 uv2, NVector2 uv3, Color color, bool repeat = false)
    {
        if (!ReferenceEquals(tex, texture) || quadCount == MaxQuads || repeat != wrap)
        {
            Flush();
            texture = tex;
            wrap = repeat;
        }
        int v = quadCount * 4;
        vertices[v] = new VertexPositionColorTexture(new Vector3(p0.X, p0.Y, 0), color, new Vector2(uv0.X, uv0.Y));
        vertices[v + 1] = new VertexPositionColorTexture(new Vector3(p1.X, p1.Y, 0), color, new Vector2(uv1.X, uv1.Y));
        vertices[v + 2] = new VertexPositionColorTexture(new Vector3(p2.X, p2.Y, 0), color, new Vector2(uv2.X, uv2.Y));
        vertices[v + 3] = new VertexPositionColorTexture(new Vector3(p3.X, p3.Y, 0), color, new Vector2(uv3.X, uv3.Y));
        quadCount++;
    }

    private bool wrap;

    public void Flush()
    {
        if (quadCount == 0 || texture is null) { quadCount = 0; return; }
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
        // Repeating textures (tiled sprites) sample wrapped; everything else clamped, so atlas neighbours never bleed in.
        GraphicsDevice.SamplerStates[0] = wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quadCount * 4, indices, 0, quadCount * 2);
        DrawCalls++;
        quadCount = 0;
    }

    /// <summary>Maps the y-down text pixels of the next glyphs into the pass: origin plus x and y axes (per text pixel).</summary>
    public void SetTextFrame(NVector2 origin, NVector2 axisX, NVector2 axisY)
    {
        textOrigin = origin;
        textAxisX = axisX;
        textAxisY = axisY;
    }

    void IFontStashRenderer2.DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        Add(tex, MapText(bottomLeft.Position), MapText(bottomRight.Position), MapText(topRight.Position), MapText(topLeft.Position),
            Uv(bottomLeft), Uv(bottomRight), Uv(topRight), Uv(topLeft), topLeft.Color);
    }

    private NVector2 MapText(Vector3 p) => textOrigin + p.X * textAxisX + p.Y * textAxisY;

    private static NVector2 Uv(in VertexPositionColorTexture v) => new(v.TextureCoordinate.X, v.TextureCoordinate.Y);

    public void Dispose()
    {
        effect.Dispose();
        White.Dispose();
    }
}

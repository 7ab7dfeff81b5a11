using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineTexture = Velmora.Engine.Content.Texture2D;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws a frame's draw list on the GPU: the whole window is cleared black (the letterbox bars), then each pass draws into the
/// letterboxed viewport (or its render texture) with its own matrix: camera passes with the camera's view-projection, the
/// screen pass with a pixel projection. A pass with a clear colour first fills its viewport with it.
/// Engine textures are uploaded on first use and again whenever their version changes.
/// </summary>
internal sealed class DesktopRenderBackend : IRenderBackend, IDisposable
{
    private sealed class GpuTexture(XnaTexture texture, int version)
    {
        public readonly XnaTexture Texture = texture;
        public int Version = version;
    }

    /// <summary>Marks a texture the GPU refused, so the error is logged once and the item skipped afterwards.</summary>
    private sealed class FailedTexture
    {
        public static readonly FailedTexture Instance = new();
    }

    private readonly GraphicsDevice device;
    private readonly Screen screen;
    private readonly FontText text;
    private readonly QuadBatcher batch;

    public DesktopRenderBackend(GraphicsDevice device, Screen screen, FontText text)
    {
        this.device = device;
        this.screen = screen;
        this.text = text;
        batch = new QuadBatcher(device);
    }

    /// <summary>While set, frames are built but not drawn (a draw the window host had to skip).</summary>
    public bool Suppressed { get; set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int LastDrawCalls { get; private set; }

    public void Present(DrawList list)
    {
        if (Suppressed) return;
        batch.DrawCalls = 0;
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        var view = new Viewport((int)screen.WindowOffset.X, (int)screen.WindowOffset.Y, screen.Width, screen.Height);
        bool windowCleared = false;

        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list[p];
            int targetHeight;
            if (pass.Target is { } targetTexture)
            {
                var rt = RenderTargetOf(targetTexture);
                if (rt is null) continue;
                device.SetRenderTarget(rt);
                device.Viewport = new Viewport(0, 0, rt.Width, rt.Height);
                targetHeight = rt.Height;
            }
            else
            {
                if (!windowCleared)
                {
                    device.SetRenderTarget(null);
                    device.Viewport = full;
                    device.Clear(XnaColor.Black);
                    windowCleared = true;
                }
                device.Viewport = view;
                targetHeight = screen.Height;
            }

            if (pass.ClearColor is { } clear) FillViewport(clear);
            DrawItems(pass, targetHeight);
            if (pass.Target is not null) device.SetRenderTarget(null);
        }

        if (!windowCleared)
        {
            device.SetRenderTarget(null);
            device.Viewport = full;
            device.Clear(XnaColor.Black);
        }
        device.Viewport = view;
        LastDrawCalls = batch.DrawCalls;
    }

    private void FillViewport(Color color)
    {
        batch.Begin(System.Numerics.Matrix4x4.Identity);
        batch.Add(batch.White, new NVector2(-1, -1), new NVector2(1, -1), new NVector2(1, 1), new NVector2(-1, 1),
            NVector2.Zero, NVector2.Zero, NVector2.Zero, NVector2.Zero, ToXna(color));
        batch.Flush();
    }

    private void DrawItems(DrawPass pass, int targetHeight)
    {
        float pixelsPerUnit = 1f;
        if (pass.Space == PassSpace.World && pass.Camera is { } cam && cam.OrthographicSize > 0)
            pixelsPerUnit = targetHeight / (2f * cam.OrthographicSize);

        batch.Begin(pass.ViewProjection);
        var items = pass.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind == DrawKind.Text)
            {
                text.Draw(batch, item, pixelsPerUnit);
                continue;
            }
            var tex = item.Texture is null ? batch.White : Upload(item.Texture);
            if (tex is null) continue;
            batch.Add(tex, item.P0, item.P1, item.P2, item.P3, item.Uv0, item.Uv1, item.Uv2, item.Uv3, ToXna(item.Color), item.Repeat);
        }
        batch.Flush();
    }

    private XnaTexture? Upload(EngineTexture texture)
    {
        if (texture.BackendHandle is GpuTexture gpu && !gpu.Texture.IsDisposed)
        {
            if (gpu.Version != texture.Version)
            {
                gpu.Texture.SetData(texture.Pixels);
                gpu.Version = texture.Version;
            }
            return gpu.Texture;
        }
        if (texture.BackendHandle is FailedTexture) return null;
        try
        {
            var x = new XnaTexture(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            x.SetData(texture.Pixels);
            texture.BackendHandle = new GpuTexture(x, texture.Version);
            return x;
        }
        catch (Exception ex)
        {
            Log.Error($"The texture '{texture.Name}' ({texture.Width} x {texture.Height}) couldn't be uploaded: {ex.Message}");
            texture.BackendHandle = FailedTexture.Instance;
            return null;
        }
    }

    private RenderTarget2D? RenderTargetOf(RenderTexture target)
    {
        if (target.BackendHandle is RenderTarget2D rt && !rt.IsDisposed) return rt;
        if (target.BackendHandle is FailedTexture) return null;
        try
        {
            rt = new RenderTarget2D(device, target.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
                RenderTargetUsage.PreserveContents);
            target.BackendHandle = rt;
            return rt;
        }
        catch (Exception ex)
        {
            Log.Error($"A render texture of {target.Width} x {target.Height} couldn't be made: {ex.Message}");
            target.BackendHandle = FailedTexture.Instance;
            return null;
        }
    }

    private static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    public void Dispose() => batch.Dispose();
}

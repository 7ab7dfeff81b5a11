using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineTexture = Velmora.Engine.Content.Texture2D;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws a frame's draw list on the GPU: the window is cleared, the letterbox bars black and the view in the first window
/// pass's clear colour, then each pass draws into the letterboxed viewport (or its render texture) with its own matrix: camera
/// passes with the camera's view-projection, the screen pass with a pixel projection. A later pass with an opaque clear colour
/// clears its viewport (scissored); only a translucent one is blended over as a quad.
/// Engine textures are uploaded on first use and again whenever their version changes. Every GPU texture and render target
/// made here is listed against its engine object by a weak reference: once the engine has let go of the object (a trimmed
/// asset, a destroyed render texture) the GPU copy is disposed at the next frame after a collection, and all of them on
/// <see cref="Dispose"/>. A GPU copy found disposed is never drawn: it is uploaded again.
/// </summary>
internal sealed class DesktopRenderBackend : IRenderBackend, IRenderTargetBackend, ITextureUploader, IDisposable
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

    /// <summary>One GPU resource and the engine object it belongs to.</summary>
    private readonly record struct Owned(WeakReference<object> Owner, GraphicsResource Resource);

    private readonly List<Owned> owned = new();
    private int sweptAtCollection;
    private int sweptAtRelease;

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
        ReleaseDropped();
        batch.DrawCalls = 0;
        var full = new Viewport(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        var view = new Viewport((int)screen.WindowOffset.X, (int)screen.WindowOffset.Y, screen.Width, screen.Height);
        bool windowCleared = false;

        for (int p = 0; p < list.PassCount; p++)
        {
            var pass = list[p];
            if (pass.Target is { IsReleased: true }) continue;
            int targetHeight;
            if (pass.Target is { } targetTexture)
            {
                var rt = RenderTargetOf(targetTexture);
                if (rt is null) continue;
                device.SetRenderTarget(rt);
                device.Viewport = new Viewport(0, 0, rt.Width, rt.Height);
                targetHeight = rt.Height;
                if (pass.ClearColor is { } clear)
                {
                    if (clear.A >= 1f) device.Clear(ToXna(clear));
                    else FillViewport(clear);
                }
            }
            else
            {
                if (!windowCleared)
                {
                    ClearWindow(full, view, pass.ClearColor);
                    windowCleared = true;
                }
                else if (pass.ClearColor is { } clear)
                {
                    device.Viewport = view;
                    if (clear.A >= 1f) ClearView(view, clear);
                    else FillViewport(clear);
                }
                device.Viewport = view;
                targetHeight = screen.Height;
            }

            DrawItems(pass, targetHeight);
            if (pass.Target is not null) device.SetRenderTarget(null);
        }

        if (!windowCleared) ClearWindow(full, view, null);
        device.Viewport = view;
        LastDrawCalls = batch.DrawCalls;
    }

    /// <summary>
    /// The window's first pass: the letterbox bars black, the view in the pass's clear colour. A translucent clear colour
    /// lands on black, so it is cleared as its colour over black. When the view covers the whole back buffer one clear does it.
    /// </summary>
    private void ClearWindow(Viewport full, Viewport view, Color? clearColor)
    {
        device.SetRenderTarget(null);
        device.Viewport = full;
        if (clearColor is not { } c)
        {
            device.Clear(XnaColor.Black);
            return;
        }
        var over = c.A >= 1f ? c : new Color(c.R * c.A, c.G * c.A, c.B * c.A, 1f);
        bool coversAll = view.X <= 0 && view.Y <= 0 && view.X + view.Width >= full.Width && view.Y + view.Height >= full.Height;
        if (coversAll)
        {
            device.Clear(ToXna(over));
            return;
        }
        device.Clear(XnaColor.Black);
        ClearView(view, over);
    }

    /// <summary>Clears only the view's rectangle (a scissored clear; the batcher sets its own rasterizer state on Begin).</summary>
    private void ClearView(Viewport view, Color color)
    {
        device.Viewport = view;
        device.RasterizerState = ScissorOn;
        device.ScissorRectangle = view.Bounds;
        device.Clear(ToXna(color));
        device.RasterizerState = RasterizerState.CullNone;
    }

    private static readonly RasterizerState ScissorOn = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>A translucent clear colour over what a pass already drew: blended as a full-viewport quad.</summary>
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

    public void Prepare(EngineTexture texture) => Upload(texture);

    /// <summary>The HiDef profile's limit, never more than the device reports.</summary>
    public int MaxTextureSize => device.GraphicsProfile == GraphicsProfile.HiDef ? 4096 : 2048;

    public void RenderNow(DrawPass pass)
    {
        if (pass.Target is not { } target || RenderTargetOf(target) is not { } rt) return;
        var previousTargets = device.GetRenderTargets();
        var previousViewport = device.Viewport;
        try
        {
            device.SetRenderTarget(rt);
            device.Viewport = new Viewport(0, 0, rt.Width, rt.Height);
            if (pass.ClearColor is { } clear)
            {
                if (clear.A >= 1f) device.Clear(ToXna(clear));
                else FillViewport(clear);
            }
            DrawItems(pass, rt.Height);
        }
        finally
        {
            if (previousTargets.Length == 0) device.SetRenderTarget(null);
            else device.SetRenderTargets(previousTargets);
            device.Viewport = previousViewport;
        }
    }

    public EngineTexture? ReadPixels(RenderTexture target, bool opaque)
    {
        if (target.BackendHandle is not RenderTarget2D rt || rt.IsDisposed) return null;
        try
        {
            // The target's data comes back top row first (the renderer flips its projection when drawing into a target).
            var image = new EngineTexture(rt.Width, rt.Height);
            var px = image.Pixels;
            rt.GetData(px);
            if (opaque)
                for (int i = 3; i < px.Length; i += 4) px[i] = 255;
            image.Apply();
            return image;
        }
        catch (Exception ex)
        {
            Log.Error($"The render texture of {rt.Width} x {rt.Height} couldn't be read: {ex.Message}");
            return null;
        }
    }

    private XnaTexture? Upload(EngineTexture texture)
    {
        if (texture.IsReleased)
        {
            // Its owner let it go: its GPU copy goes now and it is never uploaded again.
            if (texture.BackendHandle is GpuTexture released) Release(released.Texture);
            texture.BackendHandle = null;
            return null;
        }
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
            if (texture.BackendHandle is GpuTexture old) Release(old.Texture);
            texture.BackendHandle = new GpuTexture(x, texture.Version);
            owned.Add(new Owned(new WeakReference<object>(texture), x));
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
        if (target.IsReleased) return null;
        if (target.BackendHandle is RenderTarget2D rt && !rt.IsDisposed) return rt;
        if (target.BackendHandle is FailedTexture) return null;
        try
        {
            rt = new RenderTarget2D(device, target.Width, target.Height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0,
                RenderTargetUsage.PreserveContents);
            target.BackendHandle = rt;
            owned.Add(new Owned(new WeakReference<object>(target), rt));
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

    /// <summary>GPU textures and render targets alive now (diagnostics and tests).</summary>
    public int GpuResourceCount => owned.Count;

    /// <summary>
    /// Disposes the GPU copies whose engine objects are gone. Only an ended collection can have freed one, so between
    /// collections this is one comparison a frame; the sweep itself allocates nothing.
    /// </summary>
    public void ReleaseDropped(bool force = false)
    {
        int collections = GC.CollectionCount(0), released = RenderTexture.ReleasedCount;
        if (!force && collections == sweptAtCollection && released == sweptAtRelease) return;
        sweptAtCollection = collections;
        sweptAtRelease = released;
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var entry = owned[i];
            if (entry.Owner.TryGetTarget(out var owner) && !entry.Resource.IsDisposed && HoldsResource(owner, entry.Resource)) continue;
            entry.Resource.Dispose();
            owned[i] = owned[^1];
            owned.RemoveAt(owned.Count - 1);
        }
    }

    private static bool HoldsResource(object owner, GraphicsResource resource) => owner switch
    {
        EngineTexture t => t.BackendHandle is GpuTexture g && ReferenceEquals(g.Texture, resource),
        RenderTexture r => !r.IsReleased && ReferenceEquals(r.BackendHandle, resource),
        _ => false,
    };

    private void Release(GraphicsResource resource)
    {
        for (int i = 0; i < owned.Count; i++)
        {
            if (!ReferenceEquals(owned[i].Resource, resource)) continue;
            owned[i] = owned[^1];
            owned.RemoveAt(owned.Count - 1);
            break;
        }
        resource.Dispose();
    }

    /// <summary>Disposes every GPU texture and render target made here, then the batcher (at exit).</summary>
    public void Dispose()
    {
        foreach (var entry in owned)
        {
            if (entry.Owner.TryGetTarget(out var owner))
            {
                if (owner is EngineTexture t && t.BackendHandle is GpuTexture) t.BackendHandle = null;
                else if (owner is RenderTexture r && r.BackendHandle is RenderTarget2D) r.BackendHandle = null;
            }
            entry.Resource.Dispose();
        }
        owned.Clear();
        batch.Dispose();
    }
}

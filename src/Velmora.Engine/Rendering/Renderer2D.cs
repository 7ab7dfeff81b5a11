using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Builds each frame's <see cref="DrawList"/> in the render phase and hands it to the registered <see cref="IRenderBackend"/>.
///
/// The frame: <see cref="RenderRegistry.BeforeRender"/> (UI layout), then one world pass per enabled camera that has a
/// target texture (ascending depth, then instance id), then the pass of the main camera, the only one that draws to the
/// screen (the first enabled camera tagged "MainCamera", else the first enabled camera without a target by depth and id),
/// then one screen pass of the registry's screen sources (ascending <see cref="IScreenDrawSource.ScreenSortOrder"/>, ties in
/// registration order). Any other camera draws only when asked (<see cref="RenderNow"/>), so an extra camera left enabled
/// without a target costs nothing.
///
/// A world pass holds every enabled sprite renderer with a sprite on an active object whose layer is in the camera's culling
/// mask, together with the items of the visible <see cref="IWorldDrawSource"/>s, sorted by:
/// <list type="number">
/// <item>sorting layer, in the project's order;</item>
/// <item>order in layer;</item>
/// <item>world z, farther (larger) first; never quantised;</item>
/// <item>hierarchy order (depth-first over the loaded scenes in load order, then the persistent scene; world-source items
/// after all objects), then instance id, then emission order.</item>
/// </list>
/// An enabled <see cref="SortingGroup"/> turns its subtree into one unit with the group's keys; members sort inside it.
/// Renderers on lit layers (all but <see cref="Lighting.UnlitLayer"/>) have their rgb multiplied by their scene's global light.
/// Steady frames allocate nothing: lists are reused and sorting uses cached comparisons.
/// </summary>
public sealed class Renderer2D : EngineSystem
{
    private enum EntryKind : byte { Renderer, Source, Group }

    private struct Entry
    {
        public int Layer, Order;
        public float Z;
        public int Hierarchy, Id, Seq;
        public int Index;
        public int LayerBit;
        public EntryKind Kind;
    }

    /// <summary>The project's sorting layers resolved to their order; the epoch changes whenever the list does.</summary>
    internal sealed class LayerTable
    {
        private readonly List<string> snapshot = new();
        private ProjectSettings? project;
        public int Epoch { get; private set; } = 1;
        public int Unlit { get; private set; } = -1;

        public void Refresh(ProjectSettings settings)
        {
            var list = settings.SortingLayers;
            bool same = ReferenceEquals(project, settings) && list.Count == snapshot.Count;
            for (int i = 0; same && i < list.Count; i++) same = ReferenceEquals(list[i], snapshot[i]);
            if (same) return;
            project = settings;
            snapshot.Clear();
            snapshot.AddRange(list);
            Unlit = list.IndexOf(Lighting.UnlitLayer);
            Epoch++;
        }

        public int IndexOf(string? name) => project is null ? 0 : project.SortingLayerOrder(name ?? "Default");
    }

    private static readonly Comparison<Entry> EntryOrder = CompareEntries;
    private static readonly Comparison<Camera> CameraOrder = CompareCameras;

    private RenderRegistry registry = null!;
    private readonly LayerTable layers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<DrawItem> rendererItems = new();
    private readonly List<DrawItem> sourceItems = new();
    private readonly List<Entry> rootEntries = new();
    private readonly List<Entry> cameraRoot = new();
    private readonly List<List<Entry>> groups = new();
    private int groupCount;
    private int hierarchyCounter, seqCounter;
    private readonly List<long> screenOrder = new();

    /// <summary>The list built by the last render phase (reused every frame).</summary>
    public DrawList DrawList { get; } = new();

    private readonly DrawList oneOff = new();

    protected override void OnAttached()
    {
        registry = Runtime.GetSystem<RenderRegistry>();
        Runtime.AddPhaseHandler(FramePhase.Render, Render);
    }

    private void Render()
    {
        try { registry.RaiseBeforeRender(); }
        catch (Exception ex) { Runtime.Logger.Exception(ex, "before render"); }
        Build();
        Runtime.GetService<IRenderBackend>()?.Present(DrawList);
    }

    /// <summary>Rebuilds <see cref="DrawList"/> from the current scenes (the render phase calls this).</summary>
    public void Build()
    {
        DrawList.Clear();
        layers.Refresh(Runtime.Project);
        CollectScene();

        cameras.Sort(CameraOrder);
        var main = ScreenCamera();
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.TargetTexture is { IsReleased: false } || ReferenceEquals(camera, main)) BuildCameraPass(DrawList, camera);
        }
        BuildScreenPass();
        cameras.Clear();
    }

    /// <summary>The camera of this frame's screen pass among the collected ones (sorted), or none.</summary>
    private Camera? ScreenCamera()
    {
        Camera? first = null;
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.TargetTexture is not null) continue;
            if (camera.Object.CompareTag("MainCamera")) return camera;
            first ??= camera;
        }
        return first;
    }

    /// <summary>
    /// Renders <paramref name="camera"/> into its target texture at once, whether or not it is enabled, with the scene as it
    /// is now; the backend restores its previous target and viewport. False (logged) without a target, a released target
    /// or a backend that can draw into targets.
    /// </summary>
    public bool RenderNow(Camera camera)
    {
        if (camera.TargetTexture is not { IsReleased: false } || Runtime.GetService<IRenderBackend>() is not IRenderTargetBackend backend)
        {
            Runtime.Logger.Warning($"The camera '{camera.Object.Name}' cannot render now: no target texture or no backend for one.");
            return false;
        }
        oneOff.Clear();
        layers.Refresh(Runtime.Project);
        CollectScene();
        cameras.Clear();
        var pass = BuildCameraPass(oneOff, camera);
        try { backend.RenderNow(pass); }
        catch (Exception ex)
        {
            Runtime.Logger.Exception(ex, "one-off render");
            return false;
        }
        return true;
    }

    // ----- collection: one walk per frame over every loaded scene -----

    private void CollectScene()
    {
        rendererItems.Clear();
        rootEntries.Clear();
        for (int i = 0; i < groupCount; i++) groups[i].Clear();
        groupCount = 0;
        hierarchyCounter = 0;
        seqCounter = 0;

        var loaded = Runtime.Scenes.Loaded;
        for (int s = 0; s < loaded.Count; s++) CollectRoots(loaded[s]);
        CollectRoots(Runtime.Scenes.Persistent);

        for (int i = 0; i < groupCount; i++) groups[i].Sort(EntryOrder);
    }

    private void CollectRoots(Scene.Scene scene)
    {
        var light = Lighting.GetGlobalLight(scene);
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], rootEntries, light);
    }

    private void Visit(SceneObject obj, List<Entry> target, Color light)
    {
        if (!obj.ActiveInHierarchy) return;
        int hierarchy = hierarchyCounter++;
        var comps = obj.components;

        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SortingGroup g && g.Enabled && g.Alive)
            {
                var members = RentGroup(out int groupIndex);
                target.Add(new Entry
                {
                    Kind = EntryKind.Group,
                    Index = groupIndex,
                    Layer = g.LayerCache.Resolve(g.SortingLayerName, layers),
                    Order = g.SortingOrder,
                    Z = obj.Transform.LocalToWorldMatrix.M43,
                    Hierarchy = hierarchy,
                    Id = g.InstanceId,
                    Seq = seqCounter++,
                });
                target = members;
                break;
            }
        }

        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is SpriteRenderer r) AddRenderer(r, obj, hierarchy, target, light);
            else if (c is Camera cam && cam.Enabled && cam.Alive) cameras.Add(cam);
        }

        var children = obj.Transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Object, target, light);
    }

    private List<Entry> RentGroup(out int index)
    {
        if (groupCount == groups.Count) groups.Add(new List<Entry>());
        index = groupCount++;
        return groups[index];
    }

    private void AddRenderer(SpriteRenderer r, SceneObject obj, int hierarchy, List<Entry> target, Color light)
    {
        if (!r.Enabled || !r.Alive || r.Sprite is not { } sprite) return;
        var m = obj.Transform.LocalToWorldMatrix;
        int layer = r.LayerCache.Resolve(r.SortingLayerName, layers);
        var color = r.Color;
        if (layer != layers.Unlit) color = new Color(color.R * light.R, color.G * light.G, color.B * light.B, color.A);

        var item = new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = sprite.Texture,
            Color = color,
            SourceId = r.InstanceId,
            SourceName = obj.Name,
            SortingLayer = layer,
            SortingOrder = r.SortingOrder,
            Z = m.M43,
        };
        SpriteGeometry.Uvs(sprite, out item.Uv0, out item.Uv1, out item.Uv2, out item.Uv3);
        if (r.HasOwnSize)
        {
            // A quad of its own size: the sprite once per its own size, when it is a whole texture; else stretched.
            r.OwnQuadCorners(m, out item.P0, out item.P1, out item.P2, out item.P3);
            if (sprite.Rect.Width == sprite.Texture.Width && sprite.Rect.Height == sprite.Texture.Height)
            {
                var size = sprite.Size;
                float rx = size.X > 0 ? r.Size.X / size.X : 1f, ry = size.Y > 0 ? r.Size.Y / size.Y : 1f;
                var o = r.TextureOffset;
                item.Uv0 = new Vector2(o.X, o.Y + ry);
                item.Uv1 = new Vector2(o.X + rx, o.Y + ry);
                item.Uv2 = new Vector2(o.X + rx, o.Y);
                item.Uv3 = new Vector2(o.X, o.Y);
                item.Repeat = true;
            }
        }
        else
        {
            SpriteGeometry.WorldCorners(sprite, r.FlipX, r.FlipY, m, out item.P0, out item.P1, out item.P2, out item.P3);
        }
        if (r.DrawMode == SpriteDrawMode.Tiled && !r.HasOwnSize)
        {
            // The whole texture once per sprite size along each axis of the object's scale, shifted by the offset.
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var o = r.TextureOffset;
            item.Uv0 = new Vector2(o.X, o.Y + sy);
            item.Uv1 = new Vector2(o.X + sx, o.Y + sy);
            item.Uv2 = new Vector2(o.X + sx, o.Y);
            item.Uv3 = new Vector2(o.X, o.Y);
            item.Repeat = true;
        }

        target.Add(new Entry
        {
            Kind = EntryKind.Renderer,
            Index = rendererItems.Count,
            Layer = layer,
            Order = r.SortingOrder,
            Z = item.Z,
            Hierarchy = hierarchy,
            Id = r.InstanceId,
            Seq = seqCounter++,
            LayerBit = LayerBit(obj.Layer),
        });
        rendererItems.Add(item);
    }

    private static int LayerBit(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    // ----- passes -----

    private DrawPass BuildCameraPass(DrawList list, Camera camera)
    {
        var pass = list.AddPass(PassSpace.World);
        pass.Camera = camera;
        pass.Target = camera.TargetTexture;
        pass.ViewProjection = camera.ViewProjection;
        pass.ClearColor = camera.ClearsBackground ? camera.BackgroundColor : null;

        cameraRoot.Clear();
        cameraRoot.AddRange(rootEntries);
        sourceItems.Clear();
        var sources = registry.WorldSources;
        for (int s = 0; s < sources.Count; s++)
        {
            var source = sources[s];
            int start = sourceItems.Count;
            try
            {
                if (!source.IsVisible) continue;
                source.EmitWorld(camera, sourceItems);
            }
            catch (Exception ex)
            {
                Runtime.Logger.Exception(ex, "world draw source");
                sourceItems.RemoveRange(start, sourceItems.Count - start);
                continue;
            }
            for (int i = start; i < sourceItems.Count; i++)
            {
                var it = sourceItems[i];
                cameraRoot.Add(new Entry
                {
                    Kind = EntryKind.Source,
                    Index = i,
                    Layer = it.SortingLayer,
                    Order = it.SortingOrder,
                    Z = it.Z,
                    Hierarchy = int.MaxValue,
                    // One source's items tie on its own id, so equal keys keep their emission order (a canvas's child order).
                    Id = source is Component comp ? comp.InstanceId : it.SourceId,
                    Seq = seqCounter + i,
                });
            }
        }
        cameraRoot.Sort(EntryOrder);
        Emit(cameraRoot, pass.Items, camera.CullingMask, camera.Transform.Position.Z + camera.NearClipPlane);
        return pass;
    }

    /// <param name="cameraZ">The near plane's z (the camera looks along +z): a sprite whose z is smaller lies in front of it
    /// (or behind the camera) and is not drawn.</param>
    private void Emit(List<Entry> entries, List<DrawItem> output, int cullingMask, float cameraZ)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            switch (e.Kind)
            {
                case EntryKind.Group:
                    Emit(groups[e.Index], output, cullingMask, cameraZ);
                    break;
                case EntryKind.Renderer:
                    if ((e.LayerBit & cullingMask) != 0 && e.Z >= cameraZ) output.Add(rendererItems[e.Index]);
                    break;
                default:
                    output.Add(sourceItems[e.Index]);
                    break;
            }
        }
    }

    private void BuildScreenPass()
    {
        var pass = DrawList.AddPass(PassSpace.Screen);
        var screen = Runtime.GetService<Screen>();
        float w = screen?.Width ?? 1920, h = screen?.Height ?? 1080;
        pass.ViewProjection = Matrix4x4.CreateScale(2f / w, 2f / h, 1f) * Matrix4x4.CreateTranslation(-1f, -1f, 0f);

        var sources = registry.ScreenSources;
        screenOrder.Clear();
        for (int i = 0; i < sources.Count; i++)
        {
            try
            {
                if (sources[i].IsVisible) screenOrder.Add(((long)sources[i].ScreenSortOrder << 32) | (uint)i);
            }
            catch (Exception ex) { Runtime.Logger.Exception(ex, "screen draw source"); }
        }
        screenOrder.Sort();
        for (int k = 0; k < screenOrder.Count; k++)
        {
            int start = pass.Items.Count;
            try { sources[(int)(screenOrder[k] & 0xffffffff)].EmitScreen(pass); }
            catch (Exception ex)
            {
                Runtime.Logger.Exception(ex, "screen draw source");
                pass.Items.RemoveRange(start, pass.Items.Count - start);
            }
        }
    }

    // ----- orderings -----

    private static int CompareEntries(Entry a, Entry b)
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        int z = b.Z.CompareTo(a.Z);
        if (z != 0) return z;
        if (a.Hierarchy != b.Hierarchy) return a.Hierarchy < b.Hierarchy ? -1 : 1;
        if (a.Id != b.Id) return a.Id < b.Id ? -1 : 1;
        return a.Seq.CompareTo(b.Seq);
    }

    private static int CompareCameras(Camera a, Camera b)
    {
        bool ta = a.TargetTexture is not null, tb = b.TargetTexture is not null;
        if (ta != tb) return ta ? -1 : 1;
        int d = a.Depth.CompareTo(b.Depth);
        return d != 0 ? d : a.InstanceId.CompareTo(b.InstanceId);
    }
}

/*
 * Sets up the scene that the rendering tests share and reads back what the headless host drew. The
 * constructor loads an empty scene before it makes the camera; tests then add sprites and groups,
 * call Drawn to step a frame, and may look at single items of that frame with Item. Disposing the
 * fixture disposes the host.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>A headless host with one loaded scene and a main camera at z −50; sprites are 1 × 1 world units.</summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture()
    {
        Host = new HeadlessHost();
        Host.Runtime.Scenes.Register("Test", new DelegateSceneSource(_ => { }));
        Scene = Host.Runtime.Scenes.LoadNow("Test")!;
        // The tag makes this the camera that draws to the screen; an untagged one needs a target
        // texture.
        var camObj = new SceneObject("Camera", null, new Vector3(0, 0, -50)) { Tag = "MainCamera" };
        Camera = camObj.AddComponent<Camera>();
    }

    public HeadlessHost Host { get; }
    public Engine.Scene.Scene Scene { get; }
    public Camera Camera { get; }

    /// <summary>
    /// Shared by all fixtures, so tests must not alter it. At 4 pixels per unit, its 4 pixels span
    /// 1 unit.
    /// </summary>
    public static readonly Texture2D White = new(4, 4);
    public static readonly Velmora.Engine.Content.Sprite Square = Velmora.Engine.Content.Sprite.Create(White, new Vector2(0.5f, 0.5f), pixelsPerUnit: 4);

    public SpriteRenderer Sprite(string name, SceneObject? parent = null, float z = 0, int order = 0, string layer = "Default")
    {
        var obj = new SceneObject(name, parent, new Vector3(0, 0, z));
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        return r;
    }

    public SortingGroup Group(string name, SceneObject? parent = null, float z = 0, int order = 0)
    {
        var obj = new SceneObject(name, parent, new Vector3(0, 0, z));
        var g = obj.AddComponent<SortingGroup>();
        g.SortingOrder = order;
        return g;
    }

    /// <summary>Steps one frame and returns the names drawn by the main camera, in draw order.</summary>
    public string[] Drawn()
    {
        Host.Step();
        return Host.Render.WorldItems(Camera).Select(i => i.SourceName ?? "").ToArray();
    }

    /// <summary>
    /// Does not step, so it sees the last frame drawn. It throws unless exactly one item has the
    /// name.
    /// </summary>
    public DrawItem Item(string name) => Host.Render.WorldItems(Camera).Single(i => i.SourceName == name);

    public void Dispose() => Host.Dispose();
}

using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>
/// A headless room built in code and opened through a real scene change (the application root of the core's test rig:
/// manager, sound, scene loader and loading screen). The runtime sits at the origin with a box giving the scene's extent
/// (one view wide, top edge at y 0), the camera at (0, -5, -50) with orthographic size 5, and the main ground band from
/// y -10 to -6 (z 0 at its bottom edge to 10 at its top). Objects are added by the build callback, while the room loads,
/// or later with <see cref="Add{T}"/>; <see cref="Start"/> opens the room.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    public const float ViewWidth = 10f * 16f / 9f;
    public const string RoomScene = "Room";

    private readonly Action<SceneRig>? build;
    private readonly bool withGround;
    private readonly float views;
    private readonly bool ownsFolder;

    /// <param name="folder">The storage of an earlier rig, to play a second run of the game on the same saves (the caller
    /// then removes the folder).</param>
    /// <param name="views">The room's width in views (the main ground spans it).</param>
    /// <param name="rootExtras">Added to the persistent root before its manager (see <see cref="Core.CoreRig.RootExtras"/>).</param>
    public SceneRig(Action<SceneRig>? build = null, bool withGround = true, string? folder = null, float views = 1f,
        Action<SceneObject>? rootExtras = null)
    {
        this.build = build;
        this.withGround = withGround;
        this.views = views;
        Core = new Core.CoreRig { RootExtras = rootExtras };
        ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        External = new FileStore(Path.Combine(Folder, "user", "Storage"));
        StorageManager.Configure(External, PackagedStorage, Path.Combine(Folder, "data", "Resources"), Runtime);
        Runtime.Scenes.Register(RoomScene, new DelegateSceneSource(_ => BuildRoom()));
        Core.Start();
        var table = Core.Sound.soundDataScriptable!.soundData;
        table.Add(new SoundContainer { clipName = "plop", clipPath = "sounds/build" });
        table.Add(new SoundContainer { clipName = "trash transition", clipPath = "sounds/trash" });
        table.Add(new SoundContainer { clipName = "trash interaction", clipPath = "sounds/trash interaction" });
    }

    private void BuildRoom()
    {
        Root = new SceneObject("Room");
        var extent = Root.AddComponent<BoxCollider2D>();
        extent.Size = new Vector2(views * ViewWidth, 10f);
        extent.Offset = new Vector2(0f, -5f);
        System = Root.AddComponent<InteractiveSystem>();
        System.multilevelCameraTracks = new[] { -5f };
        var cam = new SceneObject("Main Camera", Root, new Vector3(0f, -5f, -50f));
        Camera = cam.AddComponent<Camera>();
        Camera.OrthographicSize = 5f;
        if (withGround)
        {
            var g = new SceneObject("MainGround", Root, new Vector3(0f, -8f, 10f));
            Ground = g.AddComponent<IEMainGround>();
            Ground.width = views * ViewWidth;
            Ground.height = 4f;
            Ground.depth = 10f;
        }
        build?.Invoke(this);
    }

    public Core.CoreRig Core { get; }
    public HeadlessHost Host => Core.Host;
    public EngineRuntime Runtime => Core.Runtime;
    public RecordingAnalyticsBackend Analytics => Core.Analytics;
    public SceneObject Root { get; private set; } = null!;
    public InteractiveSystem System { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public IEMainGround? Ground { get; private set; }
    public CaptureLogSink Log => Host.LogCapture;
    public float Dt => Runtime.Time.DeltaTime;

    /// <summary>The effects the sound manager played (clip names) and the frame of each.</summary>
    public List<(string clip, long frame)> Sounds =>
        Core.Plays(Core.Sound.audioPlayer!.Name).Select(r => (r.Clip, r.Frame)).ToList();

    /// <summary>Opens the room through the scene change (default: a ready-made room in play mode), runs frames until the
    /// change has ended, and forgets the analytics and sounds of the start.</summary>
    public void Start(string config = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true}""")
    {
        long before = Host.Frame;
        Core.Change(RoomScene, (JsonObject)JsonNode.Parse(config)!);
        StartFrames = (int)(Host.Frame - before);
        Core.Settle();
        Assert.Same(System, SceneBuilder.Instance!.sceneDelegate.iSystem);
        Analytics.Clear();
        Core.Audio.Clear();
    }

    /// <summary>The frames the last change into the room took (the restore adds one per restored object).</summary>
    public int StartFrames { get; private set; }

    /// <summary>Leaves the room for the start scene through the scene change (the room saves itself on the way out).</summary>
    public void Stop()
    {
        Core.Change("Start", new JsonObject());
        Core.Settle();
    }

    /// <summary>The test's own folder: "user/Storage" is the storage folder, "data/Storage" the packaged documents.</summary>
    public string Folder { get; }
    public FileStore External { get; }
    public string PackagedStorage => Path.Combine(Folder, "data", "Storage");

    /// <summary>An entity added as <see cref="Add{T}"/> and linked to the runtime at once (registered and set up).</summary>
    public T Place<T>(string name, Vector3 position, Vector2? size = null, SceneObject? parent = null, Action<T>? setUp = null)
        where T : IEntity, new()
    {
        var e = Add<T>(name, position, size, parent);
        setUp?.Invoke(e);
        e.SetISystem(System);
        return e;
    }

    /// <summary>An object made under the runtime (or under <paramref name="parent"/>) at a world position, with a box.</summary>
    public T Add<T>(string name, Vector3 position, Vector2? size = null, SceneObject? parent = null, Vector2? offset = null)
        where T : Component, new()
    {
        var o = new SceneObject(name, parent ?? Root);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = size ?? Vector2.One;
        box.Offset = offset ?? Vector2.Zero;
        return o.AddComponent<T>();
    }

    public Vector2 ScreenOf(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    public void Down(int id, Vector2 world) => Host.PointerDown(id, ScreenOf(world));
    public void Move(int id, Vector2 world) => Host.PointerMove(id, ScreenOf(world));
    public void Up(int id, Vector2 world) => Host.PointerUp(id, ScreenOf(world));
    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Core.Dispose();
        if (ownsFolder) DeleteFolder(Folder);
    }

    public static void DeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>An object that records what the runtime and the input ask of it.</summary>
internal class ProbeObject : IOSimple
{
    public readonly List<string> Calls = new();
    public int Inits, PlayInits, CreateInits, Updates, Registered;
    public Func<IObject?>? DownAnswer;
    public Func<IObject?>? DragAnswer;
    public int Released;
    public bool? TapAnswer;
    public bool BackAnswer;
    public Action? OnUpdateHook;
    public Exception? ThrowInUpdate;

    public override void Init()
    {
        Inits++;
        base.Init();
    }

    public override void InitInPlayMode() { PlayInits++; Calls.Add("play"); }
    public override void InitInCreateMode() { CreateInits++; Calls.Add("create"); }

    public override void OnRegistered()
    {
        Registered++;
        Calls.Add("registered");
        base.OnRegistered();
    }

    public override void IUpdate()
    {
        Updates++;
        OnUpdateHook?.Invoke();
        if (ThrowInUpdate is not null) throw ThrowInUpdate;
        base.IUpdate();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        Calls.Add("down " + pointerId);
        return DownAnswer is not null ? DownAnswer() : base.OnPointerDown(worldPoint, pointerId);
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        Calls.Add("drag " + pointerId);
        return DragAnswer is not null ? DragAnswer() : base.OnPointerDrag(worldPoint, pointerId);
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        Calls.Add("up " + pointerId);
        return base.OnPointerUp(worldPoint, pointerId);
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        Calls.Add("tap " + pointerId);
        return TapAnswer ?? base.OnTap(worldPos, pointerId);
    }

    public override void OnReleased()
    {
        Released++;
        Calls.Add("released");
        base.OnReleased();
    }

    public override bool OnBackButton()
    {
        Calls.Add("back");
        return BackAnswer;
    }
}

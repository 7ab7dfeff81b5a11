using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using State = Velmora.Game.Scene.State;

namespace Velmora.Game.Tests.Scene;

/// <summary>The application side of a test room: a scene change flag, the current runtime and the sounds played.</summary>
internal sealed class TestSceneHost : ISceneHost
{
    public bool IsSceneLoading { get; set; }
    public InteractiveSystem? CurrentSystem { get; set; }
    public List<(string id, long frame)> Sounds { get; } = new();
    public AudioSource? SceneMusic { get; private set; }
    public Func<long>? Clock;

    public bool IsTutorialModeActive { get; set; }
    /// <summary>Music and button calls in order: "music &lt;clip&gt; &lt;seconds&gt;", "music default &lt;seconds&gt;",
    /// "back shown", "back Visible"...</summary>
    public List<string> Calls { get; } = new();
    public Dictionary<string, AudioClip> Clips { get; } = new();

    public void InitSound() { }
    public void PlaySound(string soundId, float volume) => Sounds.Add((soundId, Clock?.Invoke() ?? 0));
    public void SetSceneAudioPlayer(AudioSource source) => SceneMusic = source;
    public AudioClip? GetAudioClip(string soundId) => Clips.TryGetValue(soundId, out var c) ? c : null;
    public void ChangeBgAudio(AudioClip? clip, float seconds) =>
        Calls.Add(string.Create(CultureInfo.InvariantCulture, $"music {clip?.Name ?? "none"} {seconds}"));
    public void ResetSceneAudioToDefault(float seconds) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"music default {seconds}"));
    public void ShowBackButton(bool show) => Calls.Add(show ? "back shown" : "back gone");
    public void ToggleBackButtonVisibility(State state) => Calls.Add("back " + state);
}

/// <summary>
/// A headless room built in code: the runtime at the origin with a box giving the scene's extent (one view wide, top edge
/// at y 0), the camera at (0, -5, -50) with orthographic size 5, and the main ground band from y -10 to -6 (z 0 at its
/// bottom edge to 10 at its top). Objects are added by the build callback; <see cref="Start"/> runs the scene start.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    public const float ViewWidth = 10f * 16f / 9f;

    private readonly bool ownsFolder;

    /// <param name="folder">The storage of an earlier rig, to play a second run of the game on the same saves (the caller
    /// then removes the folder).</param>
    public SceneRig(Action<SceneRig>? build = null, bool withGround = true, string? folder = null, Action<SceneRig>? beforeLoad = null,
        float views = 1f)
    {
        Host = new HeadlessHost();
        ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        External = new FileStore(Path.Combine(Folder, "user", "Storage"));
        StorageManager.Configure(External, Path.Combine(Folder, "data", "Storage"), Path.Combine(Folder, "data", "Resources"), Runtime);
        SceneHost.Clock = () => Host.Frame;
        Runtime.SetService<ISceneHost>(SceneHost);
        Runtime.SetService<IAnalyticsBackend>(Analytics);
        Runtime.Scenes.Register("Room", new DelegateSceneSource(_ =>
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
        }));
        beforeLoad?.Invoke(this);
        // As in the game, the room opens and starts inside a scene change.
        SceneHost.IsSceneLoading = true;
        Runtime.Scenes.LoadNow("Room");
        SceneHost.IsSceneLoading = false;
        SceneHost.CurrentSystem = System;
        Step(); // a first frame, so the frame time is set
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public TestSceneHost SceneHost { get; } = new();
    public RecordingAnalyticsBackend Analytics { get; } = new();
    public SceneObject Root { get; private set; } = null!;
    public InteractiveSystem System { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public IEMainGround? Ground { get; private set; }
    public CaptureLogSink Log => Host.LogCapture;
    public float Dt => Runtime.Time.DeltaTime;

    /// <summary>Runs the scene start sequence with a configuration (default: a ready-made room in play mode).</summary>
    public void Start(string config = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true}""")
    {
        SceneHost.IsSceneLoading = true;
        var seq = System.StartSequence(System.OnSceneLoaded(JsonNode.Parse(config)));
        int frames = 0;
        while (seq.IsRunning && frames < 1000)
        {
            Step();
            frames++;
        }
        SceneHost.IsSceneLoading = false;
        Assert.False(seq.IsRunning);
        StartFrames = frames;
    }

    /// <summary>The frames the last start took (the restore takes one per saved object).</summary>
    public int StartFrames { get; private set; }

    /// <summary>Runs the scene stop sequence to its end, inside a scene change.</summary>
    public void Stop()
    {
        SceneHost.IsSceneLoading = true;
        var seq = System.StartSequence(System.OnSceneUnload());
        for (int i = 0; i < 1000 && seq.IsRunning; i++) Step();
        SceneHost.IsSceneLoading = false;
        Assert.False(seq.IsRunning);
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

    /// <summary>An entity added as <see cref="Add{T}"/> and linked to the runtime at once (registered and set up).</summary>
    public T Place<T>(string name, Vector3 position, Vector2? size = null, SceneObject? parent = null, Action<T>? setUp = null)
        where T : IEntity, new()
    {
        var e = Add<T>(name, position, size, parent);
        setUp?.Invoke(e);
        e.SetISystem(System);
        return e;
    }

    public Vector2 ScreenOf(Vector2 world)
    {
        var s = Camera.WorldToScreenPoint(new Vector3(world, 0f));
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenOf(IEntity e) => ScreenOf(new Vector2(e.Transform.Position.X, e.Transform.Position.Y));

    public void Down(int id, Vector2 world) => Host.PointerDown(id, ScreenOf(world));
    public void Move(int id, Vector2 world) => Host.PointerMove(id, ScreenOf(world));
    public void Up(int id, Vector2 world) => Host.PointerUp(id, ScreenOf(world));
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The test's own folder: "user/Storage" is the storage folder, "data/Storage" the packaged documents.</summary>
    public string Folder { get; }
    public FileStore External { get; }
    public string PackagedStorage => Path.Combine(Folder, "data", "Storage");

    public void Dispose()
    {
        Host.Dispose();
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

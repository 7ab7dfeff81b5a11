using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Worlds;
using EnginePointerEvent = Velmora.Engine.Input.PointerEvent;

namespace Velmora.Game.Scene;

/// <summary>
/// The runtime of one interactive scene, on the scene's root object. It keeps the registries of the scene's entities
/// (keyed by engine instance ids, iterated in ascending key order), gives each entity its one-time set-up and its set-up for
/// the current mode, drives the per-frame step of every registered object, moves the camera, receives every pointer event
/// of the scene and hands it to its <see cref="IInputSystem"/>, answers the back key, and runs the scene's start and stop
/// sequences.
/// </summary>
[UpdateOrder(100)]
public partial class InteractiveSystem : Component, IScenePointerSink
{
    /// <summary>Depth of an object while it is dragged: in front of every scene object, behind the camera.</summary>
    public const float DRAG_Z_ORDER = -45f;
    public const float CameraZ = -50f;
    /// <summary>A camera target nearer than this (squared) leaves the camera where it is.</summary>
    public const float CameraMoveThresholdSquared = 9.9999994e-11f;
    public const string PremadeTownMode = "PR";
    public const string CustomTownMode = "CR";
    public const string HandledExceptionBanner = "!!!!!!!!!!!!!!!!!!!! Handled Exception !!!!!!!!!!!!!!!!!!!!!!!!!!";

    // ----- authored -----

    /// <summary>The camera's allowed y positions; sorted at creation; empty becomes the camera's starting y.</summary>
    public float[] multilevelCameraTracks = Array.Empty<float>();

    public GameSystemHandler gameplay = new();
    public CreatorSystemHandler creator = new();

    /// <summary>The main ground; when not authored, the first active one among the descendants.</summary>
    public IEMainGround? mainGround;

    /// <summary>The camera scroller; when not authored, one is made at set-up.</summary>
    public IOScrollingObject? scrollingListner;

    public IComboSystem? ComboSystem;
    public MergerSystem? mergerSystem;

    /// <summary>The merge table; when not authored, the asset loader's.</summary>
    public MergerScriptable? mergerScriptable;
    /// <summary>The tools' hover table (the asset loader's, unless the scene carries its own).</summary>
    public HoverDataScriptable? hoverDataScriptable;
    public HoverDataScriptable? HoverData => hoverDataScriptable ??= AssetLoader.instance?.hoverTable as HoverDataScriptable;

    /// <summary>Optional: its presence makes the scene an under-construction scene.</summary>
    public SceneObject? underConstructionAnim;

    // ----- run time -----

    public string? sceneId { get; private set; }
    public string townMode { get; private set; } = CustomTownMode;
    private bool _onlyPlayMode;
    public bool OnlyPlayMode => _onlyPlayMode;

    internal readonly SortedList<int, IEntity> initializedEntities = new();
    internal readonly SortedList<int, IObject> iObjects = new();
    internal readonly SortedList<int, IEntity> iEntities = new();
    internal readonly SortedList<int, IObject> touchColliders = new();

    public IInputSystem? iInputSystem { get; set; }
    public Camera? Camera { get; private set; }
    public Vector2 cameraSize { get; private set; }
    public Vector3 cameraPosition { get; private set; }
    public Vector2 CameraPosition => new(cameraPosition.X, cameraPosition.Y);
    public TrashSystem? Trash { get; private set; }
    private SoundManager? audio;

    /// <summary>The application's sound manager (taken at creation; looked up again when it has gone).</summary>
    public SoundManager? Audio => EngineObject.IsAlive(audio) ? audio : (audio = GameManager.Existing?.soundManager) is { Alive: true } a ? a : null;
    public bool IsInitialized { get; private set; }
    public ISystemHandler? ISystemHandler { get; private set; }
    public SystemHandlerMode SystemHandlerMode { get; set; } = SystemHandlerMode.Creator;
    public JsonObject? _configData { get; private set; }
    public IObject? selectedIObject { get; private set; }
    public IObject? SelectedIObject => selectedIObject;
    public IODayNight? DayNightEntity { get; private set; }
    /// <summary>The scene's drone joystick, made by the first drone's set-up.</summary>
    [NonSerializedField] public DroneController? droneController;

    /// <summary>While set the runtime ignores pointer events and leaves the camera alone; objects still update.</summary>
    [NonSerializedField] public bool ignoreCamControlAndPopinterEvents;

    private readonly List<Action> onSceneLoaded = new();
    private readonly List<IObject> updateSnapshot = new();

    public bool IsUnderConstructionScene => underConstructionAnim is { Alive: true };

    public IReadOnlyDictionary<int, IEntity> Entities => iEntities;
    public IReadOnlyDictionary<int, IObject> Objects => iObjects;
    public IReadOnlyDictionary<int, IObject> TouchListeners => touchColliders;
    public bool IsInitializedKey(int key) => initializedEntities.ContainsKey(key);

    // ----- creation -----

    protected override void OnCreated()
    {
        if (underConstructionAnim is { Alive: true } uc) uc.SetActive(false);

        IsInitialized = false;
        Camera = Object.GetComponentInChildren<Camera>(includeInactive: true);
        if (Camera is not null)
        {
            cameraSize = Camera.ViewSize;
            cameraPosition = Camera.Transform.LocalPosition;
            if (multilevelCameraTracks is null || multilevelCameraTracks.Length == 0)
                multilevelCameraTracks = new[] { Camera.Transform.Position.Y };
        }
        else
        {
            Log.Error("The scene runtime has no camera among its descendants.", Name);
            multilevelCameraTracks ??= Array.Empty<float>();
        }
        Array.Sort(multilevelCameraTracks);

        Audio?.Init();

        ComboSystem ??= FetchComponentInChild<IComboSystem>("ComboSystem");
        ComboSystem.Init(this);
        mergerScriptable ??= AssetLoader.instance?.mergerTable as MergerScriptable;
        mergerSystem ??= FetchComponentInChild<MergerSystem>("mergerSystem");

        mainGround ??= Object.GetComponentInChildren<IEMainGround>();
        DayNightEntity = Camera?.Object.GetComponentInChildren<IODayNight>(includeInactive: true);

        mergerSystem.Init(this);

        if (scrollingListner is null)
        {
            var scrollerObject = new SceneObject("ScrollingObject", Object, new Vector3(0f, 0f, 100f));
            scrollingListner = scrollerObject.AddComponent<IOScrollingObject>();
        }
        // An authored scroller is set up here too, so that the camera follows it from the first frame.
        scrollingListner.SetISystem(this);
        var trashObject = new SceneObject("Trash", Object, Vector3.Zero);
        Trash = trashObject.AddComponent<TrashSystem>();
        Trash.SetISystem(this);
        StartSequence(StartIObjects());
        iInputSystem = Camera is null ? null : CreateInputSystem();
        IsInitialized = true;
        if (Services.PluginManager.Instance?.LovingTheGame is { } rateUs) rateUs.interactiveSystem = this;
        StartLava();
    }

    /// <summary>The pointer dispatcher of this scene.</summary>
    protected virtual IInputSystem CreateInputSystem() => new(this);

    private T FetchComponentInChild<T>(string childName) where T : Component
    {
        Transform.FetchComponentInChild<T>(childName, out var component);
        return component;
    }

    // ----- registration -----

    /// <summary>Registers an entity under its main collider's id: set-up once per key, the mode's set-up, then its
    /// <see cref="IEntity.OnRegistered"/>. A key already registered is left as it is.</summary>
    public void RegisterIEntity(IEntity entity)
    {
        int key = entity.GetInstanceID();
        if (iEntities.ContainsKey(key)) return;
        InitIEntity(entity, key);
        iEntities.Add(key, entity);
        entity.OnRegistered();
    }

    /// <summary>
    /// The entity's one-time set-up when its key has not had it (the key is recorded first, so a set-up that throws is not
    /// retried), then the current handler's set-up for its mode. An exception is logged with the entity's name; false then.
    /// </summary>
    public bool InitIEntity(IEntity entity, int instanceId)
    {
        if (instanceId == IEntity.EMPTY) instanceId = entity.GetInstanceID();
        try
        {
            if (!initializedEntities.ContainsKey(instanceId))
            {
                initializedEntities.Add(instanceId, entity);
                entity.Init();
            }
            ISystemHandler?.InitIEntity(entity);
            return true;
        }
        catch (Exception ex)
        {
            LogHandled(ex, entity);
            return false;
        }
    }

    public void UnRegisterIEntity(IEntity entity)
    {
        int key = entity.GetInstanceID();
        if (!iEntities.Remove(key)) return;
        entity.OnUnRegistered();
    }

    public void RegisterIObject(IObject obj) => iObjects.TryAdd(obj.GetTouchableInstanceID(), obj);

    public void UnRegisterIObject(IObject obj)
    {
        int key = obj.GetTouchableInstanceID();
        if (iObjects.TryGetValue(key, out var o) && o == obj) iObjects.Remove(key);
    }

    public virtual void RegisterTouchCollider(Velmora.Engine.Physics.Collider2D collider, IObject obj) =>
        touchColliders.TryAdd(collider.InstanceId, obj);

    public void UnRegisterTouchCollider(Velmora.Engine.Physics.Collider2D collider) => touchColliders.Remove(collider.InstanceId);

    public IEntity? GetIEntityByInstanceId(int id) => iEntities.TryGetValue(id, out var e) ? e : null;

    // ----- modes -----

    public bool IsPlayMode() => ISystemHandler is not null && ReferenceEquals(ISystemHandler, gameplay);

    public bool IsCreateMode() => ISystemHandler is not null && !_onlyPlayMode && ReferenceEquals(ISystemHandler, creator);

    /// <summary>The camera position without a handler: on the scroller, at z -50.</summary>
    public Vector3 UpdateCamera(Vector3 position) => ScrollerCameraPosition(position);

    private Vector3 ScrollerCameraPosition(Vector3 fallback) => scrollingListner is { } s
        ? new Vector3(s.camPosition.X, s.camPosition.Y, CameraZ)
        : new Vector3(fallback.X, fallback.Y, CameraZ);

    public void UpdateSelectedObjectOnDragFromPalette(IObject obj) => selectedIObject = obj;

    /// <summary>
    /// Switches the scene between playing and building in place. <see cref="SystemHandlerMode"/> names the new mode when
    /// the call returns; the scene still answers for the old mode until the old handler's exit has ended and the new one
    /// has entered. A play-only scene, or one without a handler, does not switch.
    /// </summary>
    public void ToggleSystemHandler()
    {
        if (_onlyPlayMode || ISystemHandler is null) return;
        StartSequence(ToggleSystemHandlerSequence());
    }

    /// <summary>An eased pan from 20 to the right of the camera back to it; nothing in the scene calls it.</summary>
    public void StartPanning()
    {
        if (scrollingListner is { Alive: true } scroller) scroller.StartPanning(cameraPosition.X + 20f, cameraPosition.X);
    }

    private IEnumerator ToggleSystemHandlerSequence()
    {
        if (ReferenceEquals(ISystemHandler, gameplay))
        {
            SystemHandlerMode = SystemHandlerMode.Creator;
            yield return gameplay.SwitchTo(creator);
            ISystemHandler = creator;
        }
        else if (ReferenceEquals(ISystemHandler, creator))
        {
            iInputSystem?.ReleaseStaticPointers();
            SystemHandlerMode = SystemHandlerMode.Gameplay;
            yield return creator.SwitchTo(gameplay);
            ISystemHandler = gameplay;
        }
    }

    // ----- the frame -----

    protected override void OnUpdate() => FrameStep();

    /// <summary>
    /// Every registered object's per-frame step over a snapshot of the registry (ascending key order), then the scroller
    /// and the camera. Each step is isolated: an exception is logged with the object's name and the pass goes on.
    /// </summary>
    protected virtual void FrameStep()
    {
        var snapshot = updateSnapshot;
        snapshot.Clear();
        var values = iObjects.Values;
        for (int i = 0; i < values.Count; i++) snapshot.Add(values[i]);
        for (int i = 0; i < snapshot.Count; i++)
        {
            var o = snapshot[i];
            if (!o.Alive) continue;
            try { o.IUpdate(); }
            catch (Exception ex) { LogHandled(ex, o); }
        }
        snapshot.Clear();

        try { droneController?.UpdateDroneControllerPosition(); }
        catch (Exception ex) { LogHandled(ex, this); }

        if (ignoreCamControlAndPopinterEvents) return;

        if (scrollingListner is { Alive: true } scroller)
        {
            try { scroller.IUpdate(); }
            catch (Exception ex) { LogHandled(ex, scroller); }
        }

        var target = cameraPosition;
        try
        {
            target = ISystemHandler is { } handler ? handler.UpdateCamera(cameraPosition) : ScrollerCameraPosition(cameraPosition);
        }
        catch (Exception ex) { LogHandled(ex, this); }
        cameraPosition = target;
        if (Camera is { Alive: true } camera && (camera.Transform.LocalPosition - cameraPosition).LengthSquared() >= CameraMoveThresholdSquared)
            camera.Transform.LocalPosition = cameraPosition;
    }

    private void LogHandled(Exception ex, Component? culprit)
    {
        var name = culprit is { Alive: true } ? culprit.Name : "(destroyed)";
        Log.Error(HandledExceptionBanner + name, name);
        Log.Exception(ex, name);
    }

    // ----- pointer events -----

    public virtual void OnPointerDown(EnginePointerEvent e)
    {
        if (ignoreCamControlAndPopinterEvents || iInputSystem is null) return;
        var taken = iInputSystem.OnPointerDown(e);
        if (taken is not null) selectedIObject = taken;
    }

    public virtual void OnDrag(EnginePointerEvent e)
    {
        if (ignoreCamControlAndPopinterEvents || iInputSystem is null) return;
        iInputSystem.OnDrag(e);
    }

    public virtual void OnPointerUp(EnginePointerEvent e)
    {
        if (!ignoreCamControlAndPopinterEvents) iInputSystem?.OnPointerUp(e);
        selectedIObject = null;
    }

    void IScenePointerSink.OnPointerDrag(EnginePointerEvent e) => OnDrag(e);

    /// <summary>Offers the back key to the registered objects in ascending key order; true when one took it.</summary>
    public virtual bool OnBackButton()
    {
        var values = iObjects.Values;
        for (int i = 0; i < values.Count; i++)
            if (values[i].OnBackButton()) return true;
        return false;
    }

    // ----- start and stop -----

    /// <summary>Listeners told once when the scene start sequence has finished.</summary>
    public void AddOnSceneLoaded(Action listener) => onSceneLoaded.Add(listener);
    public void RemoveOnSceneLoaded(Action listener) => onSceneLoaded.Remove(listener);

    /// <summary>The scene start sequence, run to its end by the scene change.</summary>
    public virtual IEnumerator OnSceneLoaded(JsonObject? config)
    {
        Log.Info("Scene Loaded ");
        _configData = config;
        sceneId = ZR_JSONHelper.GetSceneIDName(config)?.Trim();
        townMode = ZR_JSONHelper.GetSlotID(config) == TownType.PremadeTown ? PremadeTownMode : CustomTownMode;
        _onlyPlayMode = ZR_JSONHelper.GetBool(config, "onlyPlayScene");
        gameplay.iSystem = this;
        if (!_onlyPlayMode) creator.iSystem = this;
        ResolveDocumentName();

        if (ZR_JSONHelper.GetBool(config, "createMode") && !_onlyPlayMode) ISystemHandler = creator;
        else if (ZR_JSONHelper.GetBool(config, "playMode")) ISystemHandler = gameplay;
        else ISystemHandler = null;

        yield return FetchAll();
        yield return StartIObjects();

        if (sceneId is not null) yield return LoadAll(config);

        if (ISystemHandler is { } handler) yield return handler.OnEnter(null);
        // After play mode's entry, which shows the palette: a scene under construction keeps it switched off.
        if (IsUnderConstructionScene && ReferenceEquals(ISystemHandler, gameplay)) gameplay.HidePalette();

        sceneStarted = true;
        foreach (var listener in onSceneLoaded.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Log.Exception(ex, Name); }
        }

        if (GetComponent<AudioSource>() is { } music) Audio?.SetSceneAudioPlayer(music);

        MarkGameStart();
    }

    /// <summary>Links every active entity on the runtime's object and below it, except what the build palette shows in
    /// its cells (display-only copies, never registered or saved).</summary>
    public IEnumerator FetchAll()
    {
        foreach (var e in Object.GetComponentsInChildren<IEntity>())
            if (e.IsActiveAndEnabled && !IsPalettePreview(e)) e.SetISystem(this);
        yield break;
    }

    /// <summary>Whether the entity lies inside the build palette without being the palette itself.</summary>
    public static bool IsPalettePreview(IEntity e) =>
        e is not BuildMode.SceneCreatorPalette && e.Object.GetComponentInParent<BuildMode.SceneCreatorPalette>(includeInactive: true) is not null;

    /// <summary>Releases every registered object, farthest first (ties by key), so that each settles where it stands.</summary>
    public IEnumerator StartIObjects()
    {
        var list = new List<KeyValuePair<int, IObject>>(iObjects);
        list.Sort(static (a, b) =>
        {
            int c = a.Value.CompareTo(b.Value);
            return c != 0 ? c : a.Key.CompareTo(b.Key);
        });
        foreach (var (_, o) in list)
        {
            if (!o.Alive) continue;
            try { o.OnReleased(); }
            catch (Exception ex) { LogHandled(ex, o); }
        }
        yield break;
    }

    /// <summary>The fingers on the scene now: pointer slots in use whose pointer is not up.</summary>
    public int TouchCount => iInputSystem?.noOFTouches ?? 0;
}

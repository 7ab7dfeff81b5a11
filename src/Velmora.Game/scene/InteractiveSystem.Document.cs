using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

// The scene document "<sceneId>.json": what the player placed, written when the app goes to the background and when the
// scene is left, and restored (one object per frame) while the scene starts.
public partial class InteractiveSystem
{
    public const string DefaultDocument = "{\"items\":[]}";

    /// <summary>A camera position this far (or farther) from every track is written at the first track.</summary>
    private const float TrackSnapDistance = 100f;

    private string? documentName;
    private bool documentRefused;
    private bool noDocumentLogged;
    private bool sceneStarted;
    private bool sceneStopping;

    /// <summary>The document's file name, or none (no scene id, or an id the storage refuses).</summary>
    public string? DocumentName => documentRefused ? null : documentName;

    /// <summary>True from the end of the start sequence until the stop sequence begins: the only time the document may
    /// be written from outside the stop sequence (earlier, the restore has not finished).</summary>
    public bool IsSceneRunning => sceneStarted && !sceneStopping;

    private void ResolveDocumentName()
    {
        documentName = string.IsNullOrEmpty(sceneId) ? null : sceneId + ".json";
        documentRefused = false;
        if (documentName is not null && !StorageManager.TryName(StorageManager.Locations, documentName, false, out _))
        {
            documentRefused = true;
            Log.Error($"The scene id \"{sceneId}\" names no storage file: the scene opens empty and saves nothing.", Name);
        }
    }

    // ----- export -----

    /// <summary>A new document: {"items": [...], "cameraLocalPos": [x, track, z], "DayNightData": {...} (with one)}.</summary>
    public JsonObject ExportJSON()
    {
        var document = new JsonObject();
        var items = new JsonArray();
        SerializeChildren(Transform, items);
        document.Set("items", items);
        if (Camera is { Alive: true } camera)
        {
            var local = camera.Transform.LocalPosition;
            document.Set("cameraLocalPos", new Vector3(local.X, NearestTrack(local.Y), local.Z));
        }
        if (DayNightEntity is { Alive: true } dayNight && dayNight.ToJSON(null) is { } record)
            document.Set("DayNightData", record);
        return document;
    }

    /// <summary>The first track strictly nearer than every earlier one and nearer than 100; the first track when none is.</summary>
    private float NearestTrack(float y)
    {
        var tracks = multilevelCameraTracks;
        if (tracks is not { Length: > 0 }) return y;
        int best = 0;
        float bestDistance = TrackSnapDistance;
        for (int i = 0; i < tracks.Length; i++)
        {
            float d = MathF.Abs(y - tracks[i]);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return tracks[best];
    }

    /// <summary>
    /// Appends the records of the direct children of <paramref name="parent"/> that carry an active, enabled object, in
    /// hierarchy order. Characters are left out (they are saved with their own records); a children serializer adds its
    /// own children in its place; objects that write no record add nothing.
    /// </summary>
    // Compiled fully optimised at once: the first save of a run would otherwise walk a full room in unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void SerializeChildren(Transform parent, JsonArray items)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveInHierarchy) continue;
            var obj = child.GetComponent<IObject>();
            if (obj is null || !obj.IsActiveAndEnabled || IEGroundSurface.IsSavedElsewhere(obj)) continue;
            if (obj.id == ID.CHILDREN_SERIALIZER)
            {
                SerializeChildren(obj.Transform, items);
                continue;
            }
            if (obj.ToJSON(null) is JsonObject record) items.Add(record);
        }
    }

    /// <summary>Writes the document's compact UTF-8 JSON over "&lt;sceneId&gt;.json" (replaced whole, atomically). Without a
    /// usable scene id nothing is written (said once). False when nothing was written.</summary>
    public bool SaveAll(JsonNode document)
    {
        var name = DocumentName;
        if (name is null)
        {
            if (!documentRefused && !noDocumentLogged)
            {
                noDocumentLogged = true;
                Log.Warning("The scene has no scene id: its document is not written.", Name);
            }
            return false;
        }
        return StorageManager.WriteJson(name, document);
    }

    // ----- restore -----

    /// <summary>
    /// The restore at the scene start: the document is read (the stored copy, else the packaged one, else empty), the
    /// camera position restored, then each record re-created, one per frame (a record that gives nothing, or fails, costs
    /// no frame), then the day and night record, the back button and the mode handlers' own keys. A document that does
    /// not parse is set aside and the scene opens from its authored content; the restore always ends.
    /// </summary>
    protected virtual IEnumerator LoadAll(JsonNode? config)
    {
        var watch = Stopwatch.StartNew();
        StoredDocument read = default;
        if (DocumentName is { } name) yield return ReadDocument(name, d => read = d);
        watch.Stop();
        Log.Info("Time Taken to parse json file is " + watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture), Name);
        var document = read.Node as JsonObject ?? new JsonObject { ["items"] = new JsonArray() };
        restoreSkips = new List<string>();
        restoreSource = read.Source;
        restoreKeptAside = false;

        scrollingListner?.InitializeCameraPosition(document);

        if (document.Child("items") is JsonArray items)
        {
            foreach (var record in items.Snapshot())
            {
                if (!Restore(record)) continue;
                yield return null;
            }
        }

        if (DayNightEntity is { Alive: true } dayNight) dayNight.FromJSON(document.Child("DayNightData"));
        GameManager.ShowBackButton(true);

        if (ISystemHandler is not null)
        {
            yield return gameplay.OnSceneLoaded(config, document);
            if (!_onlyPlayMode) yield return creator.OnSceneLoaded(config, document);
        }

        if (restoreSkips is { Count: > 0 } skipped)
            Log.Warning($"{skipped.Count} saved object(s) could not be restored by this build and are left out: {string.Join(", ", skipped)}", Name);
        restoreSkips = null;

        if (underConstructionAnim is { Alive: true } uc) uc.SetActive(true);
    }

    /// <summary>The document read as one step (the read never spans frames): a stored copy that does not parse or has
    /// not the shape of a scene document is set aside and the next copy in the read order is used.</summary>
    private static IEnumerator ReadDocument(string name, Action<StoredDocument> done)
    {
        done(StorageManager.ReadDocument(name, DocumentShapeFault));
        yield break;
    }

    /// <summary>Why a parsed document cannot be a scene document, or null: the root is an object; "items" (when there)
    /// an array; "cameraLocalPos" three finite numbers; "DayNightData" an object.</summary>
    public static string? DocumentShapeFault(JsonNode root)
    {
        if (root is not JsonObject obj) return "its root is not an object";
        if (obj.TryGet("items", out var items) && items is not JsonArray) return "\"items\" is not a list";
        if (obj.TryGet("cameraLocalPos", out var camera)
            && !(camera is JsonArray { Count: 3 } xyz && xyz.All(v => v.TryGetNumber(out var d) && double.IsFinite(d) && float.IsFinite((float)d))))
            return "\"cameraLocalPos\" is not three numbers";
        if (obj.TryGet("DayNightData", out var dayNight) && dayNight is not JsonObject) return "\"DayNightData\" is not an object";
        return null;
    }

    /// <summary>The records the running restore skipped (names, for one warning at its end); null outside a restore.</summary>
    private List<string>? restoreSkips;
    private DocumentSource restoreSource;
    private bool restoreKeptAside;

    /// <summary>
    /// Notes a record the restore cannot bring back. The first one keeps the stored document aside as it was read, before
    /// any save can write it without that record: objects saved by a build with more content are then not lost for good.
    /// </summary>
    private void NoteSkipped(JsonNode? record)
    {
        var guid = record.GetString("guid", "");
        // A record without a template GUID is a holder's plain child that no build can make again: nothing to keep.
        if (restoreSkips is null || guid.Length == 0) return;
        var name = record.GetString("name", "");
        restoreSkips.Add(name.Length > 0 ? $"{name} ({guid})" : guid);
        if (restoreKeptAside || restoreSource != DocumentSource.Stored || DocumentName is not { } file) return;
        restoreKeptAside = true;
        if (StorageManager.KeepAside(file) is { } aside)
            Log.Warning($"The document as read is kept as \"{aside}\" before it is saved without the objects it could not restore", Name);
    }

    /// <summary>One record of "items": true when an object came back from it.</summary>
    private bool Restore(JsonNode? record)
    {
        string guid = record.GetString("guid", "");
        IObject? obj;
        try
        {
            obj = GenerateIObject(record);
        }
        catch (Exception ex)
        {
            Log.Error("The saved object " + guid + " could not be restored.", Name);
            Log.Exception(ex, Name);
            NoteSkipped(record);
            return false;
        }
        if (obj is null)
        {
            if (guid.Length > 0) Log.Warning(guid + " not found", Name);
            return false;
        }
        try
        {
            obj.FromJSON(record);
        }
        catch (Exception ex)
        {
            Log.Error("The saved object " + guid + " could not be restored.", Name);
            Log.Exception(ex, Name);
            return false;
        }
        return true;
    }

    // ----- background and stop -----

    protected override void OnAppBackground() => BackgroundStep();

    /// <summary>
    /// When the app goes to the background (and before it closes): every held object is let go, then, while the scene
    /// runs, the document is written with the papers, the characters' state and the scene items, as on leaving.
    /// </summary>
    public virtual void BackgroundStep()
    {
        iInputSystem?.ReleaseAllPointers();
        if (!IsSceneRunning) return;
        var document = ExportJSON();
        if (!_onlyPlayMode) creator.SaveSkinnedBGData(document);
        gameplay.SaveCharacterData();
        if (ISystemHandler is not null) gameplay.SaveSceneItems(document);
        SaveAll(document);
    }

    /// <summary>The scene stop sequence, run to its end by the scene change: the camera position is remembered for the
    /// run, and the document is written with what the mode handlers add. A selection scene keeps only its camera.</summary>
    public virtual IEnumerator OnSceneUnload()
    {
        Log.Info("Scene OnSceneUnload");
        sceneStopping = true;
        restoreSkips = null; // a restore cut short by leaving: objects made from now on are no restore's
        scrollingListner?.SaveCameraPosition(_configData);

        if (ISystemHandler is not null)
        {
            var document = ExportJSON();
            yield return gameplay.OnSceneUnload(document);
            if (!_onlyPlayMode) yield return creator.OnSceneUnload(document);
            SaveAll(document);
        }
        else if (ZR_JSONHelper.GetNextSceneType(_configData) == GameManager.SceneType.SCENE_SELECTION && Camera is { Alive: true } camera)
        {
            var local = camera.Transform.LocalPosition;
            var tracks = multilevelCameraTracks;
            if (tracks is { Length: > 0 }) local.Y = Math.Clamp(local.Y, tracks[0], tracks[^1]);
            var document = new JsonObject();
            document.Set("cameraLocalPos", local);
            StorageManager.WriteJson(SceneName + ".json", document);
        }
    }

    /// <summary>The name of the scene this runtime belongs to (the active scene whenever it starts or stops).</summary>
    public string SceneName => Object.Transform.Root.Object.Scene?.Name ?? Runtime.Scenes.ActiveScene?.Name ?? "";
    /// <summary>
    /// A new object from a saved record: made from the template its "guid" names, at the record's world "pos" (else its
    /// "localPos" under the runtime) with its rotation "rot", under the runtime's object, named like the template, and
    /// linked (registered and set up for the current mode). None, logged, when the GUID names no template or the record
    /// has no position.
    /// </summary>
    public IObject? GenerateIObject(JsonNode? record)
    {
        var guid = record.GetString("guid", "");
        if (guid.Length == 0)
        {
            // An object of no template cannot be made again: whatever it held is lost. Said once, by name.
            Log.Warning("A saved object without a template GUID is skipped: " + record.GetString("name", "?"), Name);
            return null;
        }
        var template = AssetLoader.instance?.LoadTemplateByGUID<IObject>(guid);
        if (template is not null && typeof(Characters.PaletteObject).IsAssignableFrom(template.ComponentType))
        {
            // Palette characters come back through their own records and placements, never from a holder's record.
            Log.Warning("A saved record names the palette character " + guid + "; it is skipped.", Name);
            return null;
        }
        if (template is null)
        {
            Log.Warning("<color=#00ffff>" + guid + " Not found \n JSON : " + RecordText(record) + "</color>", Name);
            NoteSkipped(record);
            return null;
        }

        if (!TryVector(record, "pos", out var position))
        {
            if (TryVector(record, "localPos", out var local) && Transform.TransformPoint(local) is var world && IsFinite(world)) position = world;
            else
            {
                Log.Warning("A saved object without a position is skipped: " + RecordText(record), Name);
                NoteSkipped(record);
                return null;
            }
        }
        bool outside = IsFarOutside(position);

        var obj = template.Instantiate(position, RecordRotation(record), Object);
        if (obj is null)
        {
            Log.Warning("<color=#00ffff>" + guid + " Not found \n JSON : " + RecordText(record) + "</color>", Name);
            NoteSkipped(record);
            return null;
        }
        obj.Object.Name = template.Template.RootName;
        obj.SetISystem(this);
        if (outside) PutBackOnTheFloor(obj, position);
        return obj;
    }

    /// <summary>The record's vector; false when it is missing, malformed or not finite in every component.</summary>
    private static bool TryVector(JsonNode? record, string key, out Vector3 value)
    {
        var nan = new Vector3(float.NaN);
        value = record.GetVector3(key, nan);
        return IsFinite(value);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>How far past the room's box a saved position may lie and still be taken as it is.</summary>
    private const float OutsideTolerance = 1f;

    /// <summary>True when the point lies clearly outside the room's box (its own box collider); false without one.</summary>
    private bool IsFarOutside(Vector3 p)
    {
        if (GetComponent<Velmora.Engine.Physics.BoxCollider2D>() is not { } box) return false;
        var b = box.Bounds;
        return p.X < b.Min.X - OutsideTolerance || p.X > b.Max.X + OutsideTolerance
               || p.Y < b.Min.Y - OutsideTolerance || p.Y > b.Max.Y + OutsideTolerance;
    }

    /// <summary>Puts an object made at a position far outside the room back inside the room's box, standing on the floor
    /// band of the main ground (at its depth there); logged.</summary>
    private void PutBackOnTheFloor(IObject obj, Vector3 saved)
    {
        var b = GetComponent<Velmora.Engine.Physics.BoxCollider2D>()!.Bounds;
        float half = MathF.Min(obj.Width * 0.5f, (b.Max.X - b.Min.X) * 0.5f);
        float x = Math.Clamp(saved.X, b.Min.X + half, b.Max.X - half);
        var ground = mainGround ??= Object.GetComponentInChildren<IEMainGround>();
        float y = ground is { Alive: true } ? ground.Transform.Position.Y : Math.Clamp(saved.Y, b.Min.Y, b.Max.Y);
        obj.Transform.Position = new Vector3(x, y, obj.Transform.Position.Z);
        if (ground is { Alive: true }) obj.Transform.Position = new Vector3(x, y, ground.GetZOrder(obj.Bottom));
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"The saved object {obj.Name} lay far outside the room at ({saved.X}, {saved.Y}, {saved.Z}); it is put back on the floor at ({x}, {y})"), Name);
    }

    /// <summary>The record's "rot" normalised; identity when it is missing, short or of no length.</summary>
    private static Quaternion RecordRotation(JsonNode? record)
    {
        var q = record.GetQuaternion("rot", Quaternion.Identity);
        float length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static string RecordText(JsonNode? record) => record is null ? "null" : JsonHelper.ToCompactString(record);
}

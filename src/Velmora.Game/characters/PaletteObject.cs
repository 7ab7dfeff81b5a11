using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

public enum CharacterType
{
    None = 0,
    Adult = 1,
    Toddler = 2,
    NewBorn = 3,
    Old = 4,
    AnimalAdult = 5,
    AnimalToddler = 6,
    AnimalNewBorn = 7,
    Pet = 8,
    Dino = 9,
}

/// <summary>An object whose look is kept as a record of its own (a user-made character or garment).</summary>
public interface ICustomizable
{
    /// <summary>(template GUID, customised GUID, look record); the customised GUID is made up when there is none yet.</summary>
    (string templateGuid, string customizedGuid, JsonObject node) GetCustomizableData();

    /// <summary>Takes the customised GUID and applies the look record.</summary>
    void SetCustomizableData(string guid, JsonNode? node);
}

/// <summary>
/// Everything that can be kept in the character palette and dragged from it into a room. Its identity is the preferred
/// GUID (the customised GUID of a user-made object, else the template GUID): records and placements are keyed by it.
/// While it sits in a palette slot it takes nothing and obstructs nothing.
/// </summary>
public abstract class PaletteObject : IObject
{
    /// <summary>The name of the object's own look record when it is user-made; empty otherwise.</summary>
    public string customizedGuid = "";

    public CharacterType characterType;

    /// <summary>True while the object sits in a palette slot with its touch collider unregistered.</summary>
    [NonSerializedField] public bool inPalette;

    public string CustomizedGuid { get => customizedGuid; set => customizedGuid = value ?? ""; }
    public CharacterType CharacterType => characterType;
    public SortingGroup? SortingGroup { get; private set; }

    public virtual string PreferredGuid => string.IsNullOrEmpty(customizedGuid) ? templateGuid : customizedGuid;

    public override void Init()
    {
        base.Init();
        SortingGroup = GetComponent<SortingGroup>();
    }

    public override void InitInCreateMode() { }
    public override void InitInPlayMode() { }

    public override bool OnHandleInteractee(IObject interactee) => !inPalette;
    public override bool OnObstructInteractee(IObject interactee) => !inPalette;

    /// <summary>Registers (true) or unregisters the touch collider with the runtime; without a runtime nothing changes.</summary>
    public void EnableTouchCollider(bool enable)
    {
        var sys = LinkedSystem;
        if (sys is null) return;
        inPalette = !enable;
        if (enable) sys.RegisterTouchCollider(TouchCollider, this);
        else sys.UnRegisterTouchCollider(TouchCollider);
    }

    public virtual void ScaleInPalette() => LocalScale = Vector3.One;
    public virtual void ChangeStateTo(string stateName) { }
    public virtual void PlaceInsidePalette() { }

    /// <summary>
    /// The place from the scene state record: "pos" when it is three finite numbers, else the earlier "pos_x", "pos_y",
    /// "pos_z". Without a usable position the object keeps its place and is let go, so that the main ground clamps it in.
    /// </summary>
    public virtual void PlaceInsideScene(JsonNode? state)
    {
        if (TryRecordPosition(state, out var position)) Position = position;
        else
        {
            Log.Warning("A scene state record without a usable position; the object is let go where it is.", Name);
            if (ISystem is not null) OnReleased();
        }
        SavedStates?.CurrentState?.FromJSON(state.Child("CharacterState"));
    }

    /// <summary>The state machine whose current state the scene state record keeps under "CharacterState" (none: no
    /// state is kept).</summary>
    protected virtual StateManager? SavedStates => null;

    /// <summary>One step of the object's set-up; a step that throws is logged and the set-up goes on.</summary>
    protected void SetUpStep(Action step, string what)
    {
        try { step(); }
        catch (Exception ex)
        {
            Log.Error($"The {what} of {Name} could not be bound; its set-up goes on.", Name);
            Log.Exception(ex, Name);
        }
    }

    internal static bool TryRecordPosition(JsonNode? state, out Vector3 position)
    {
        position = default;
        if (state.Child("pos") is JsonArray { Count: 3 } pos && pos.All(v => v.TryGetNumber(out var n) && double.IsFinite(n)))
        {
            position = state.GetVector3("pos");
            return true;
        }
        float[] values = new float[3];
        string[] keys = { "pos_x", "pos_y", "pos_z" };
        for (int i = 0; i < 3; i++)
        {
            var node = state.Child(keys[i]);
            if (node is not JsonValue v) return false;
            var text = (v.AsString() ?? v.ToJsonString()).Replace("\"", "", StringComparison.Ordinal);
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        }
        position = new Vector3(values[0], values[1], values[2]);
        return true;
    }

    /// <summary>The head of every palette record, written into <paramref name="node"/> (else a new object): "name" (the
    /// category and the object's name), "path", "guid" (the template's, never the customised one), "pos" and "rot".</summary>
    protected JsonObject WriteIdentity(JsonNode? node)
    {
        var record = node as JsonObject ?? new JsonObject();
        record.Set("name", JsonValue.Create(category + "/" + Name));
        record.Set("path", JsonValue.Create(path));
        record.Set("guid", JsonValue.Create(templateGuid));
        record.Set("pos", Transform.Position);
        record.Set("rot", Transform.Rotation);
        return record;
    }

    public virtual JsonObject GetSceneStateData(ISystemTab? systemTab)
    {
        var record = new JsonObject();
        record.Set("pos", Position);
        if (SavedStates is { } states) record.Set("CharacterState", states.CurrentState?.ToJSON());
        return record;
    }

    /// <summary>Saves the record through the scene's character palette, then deactivates, unregisters and destroys the
    /// object. Without a palette the save is skipped (logged); the object is unloaded all the same.</summary>
    public virtual void UnloadObject()
    {
        if (SceneBuilder.Instance?.characterPalette is CharacterPalette { Alive: true } palette) palette.SaveCharacterState(this);
        else Log.Warning("No character palette to save " + Name + "; it is unloaded unsaved.", Name);
        Object.SetActive(false);
        LinkedSystem?.UnRegisterIEntity(this);
        Destroy(Object);
    }

    public override bool IsReadyToUnload()
    {
        Log.Info("Refused to unload " + this, Name);
        return false;
    }
}

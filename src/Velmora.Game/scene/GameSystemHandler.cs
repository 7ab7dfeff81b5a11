using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The play mode: every entity is put into play, the back button is shown while it is current, and the state of the
/// scene's own fixed items is kept under "SceneItems" of the scene document (each item by its name). The camera follows
/// the scroller horizontally and keeps its height.
/// </summary>
public class GameSystemHandler : ISystemHandler
{
    public const string SceneItemsKey = "SceneItems";

    /// <summary>The scene's own objects whose state is saved under "SceneItems" (authored), each known by its name.</summary>
    public List<IObject> sceneItems = new();

    /// <summary>The garment preview figure's template, taken at scene start; none when it is missing.</summary>
    [NonSerializedField] public Velmora.Engine.Content.TemplateOf<Mannequin>? mannequin;

    /// <summary>The palette characters placed in this scene.</summary>
    [NonSerializedField] public List<PaletteObject> paletteObjects = new();

    /// <summary>The scene's character palette, or none.</summary>
    public CharacterPalette? palette { get; private set; }

    /// <summary>The scene's placement record.</summary>
    public ISystemTab? Tab { get; private set; }

    public override IEnumerator OnSceneLoaded(JsonNode? config, JsonNode? document)
    {
        var loader = AssetLoader.instance;
        mannequin = loader?.LoadTemplateByPath<Mannequin>(CharacterAssets.MannequinPath);
        var paletteTemplate = loader?.LoadTemplateByPath<CharacterPalette>(
            GameManager.Existing is { IsTutorialModeActive: true } ? CharacterAssets.TutorialCharacterPalettePath : CharacterAssets.CharacterPalettePath);
        if (paletteTemplate is not null && iSystem is { } sys)
        {
            var made = paletteTemplate.Instantiate(sys.Object);
            if (made is not null)
            {
                made.Object.Name = paletteTemplate.Template.RootName;
                palette = made;
                if (SceneBuilder.Instance is { } builder) builder.characterPalette = made;
                yield return made.OnSceneLoaded(sys, config);
                made.Object.SetActive(false);
            }
        }

        var saved = document.Child(SceneItemsKey);
        foreach (var item in sceneItems)
        {
            if (item is not { Alive: true }) continue;
            item.FromJSON(saved.Child(item.Name));
        }
        yield break;
    }

    public override IEnumerator OnSceneUnload(JsonNode? document)
    {
        SaveCharacterData();
        palette?.OnSceneUnload();
        if (SceneBuilder.Instance is { } builder && ReferenceEquals(builder.characterPalette, palette)) builder.characterPalette = null;
        if (document is JsonObject d) SaveSceneItems(d);
        yield break;
    }

    /// <summary>"SceneItems" = each scene item's record, made from {"pos": its world position, "rot": its local rotation}.</summary>
    public void SaveSceneItems(JsonObject document)
    {
        var items = new JsonObject();
        foreach (var item in sceneItems)
        {
            if (item is not { Alive: true }) continue;
            var start = new JsonObject();
            start.Set("pos", item.Transform.Position);
            start.Set("rot", item.Transform.LocalRotation);
            items.Set(item.Name, item.ToJSON(start) ?? start);
        }
        document.Set(SceneItemsKey, items);
    }

    /// <summary>Called by the palette while it loads: takes the tab and places the characters it records.</summary>
    public void SetCharacterPalette(ISystemTab? tab, CharacterPalette palette)
    {
        Tab = tab;
        this.palette = palette;
        paletteObjects = tab is null ? new List<PaletteObject>() : tab.ApplyPlacement();
    }

    /// <summary>
    /// Each placed character's record and scene state, under its preferred GUID, then the palette documents written
    /// whole (members in read order, new ones last). A character whose save fails is logged; the others are saved.
    /// Nothing happens before the palette's database has loaded (an empty catalogue would overwrite the real one).
    /// </summary>
    public void SaveCharacterData()
    {
        var p = palette;
        if (p is null || !p.Alive || !p.database.IsLoaded) return;
        foreach (var obj in paletteObjects)
        {
            if (obj is not { Alive: true }) continue;
            try
            {
                p.SaveCharacterState(obj);
                Tab?.SaveObjectData(obj);
            }
            catch (Exception ex)
            {
                Log.Error("The character " + obj.Name + " could not be saved.", obj.Name);
                Log.Exception(ex, obj.Name);
            }
        }
        p.database.SaveAll();
    }

    public override Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = iSystem?.scrollingListner;
        float x = scroller is null ? cameraPosition.X : scroller.camPosition.X;
        return new Vector3(x, cameraPosition.Y, InteractiveSystem.CameraZ);
    }

    public override IEnumerator OnEnter(ISystemHandler? previous)
    {
        GameManager.Existing?.ToggleBackButtonVisibility(State.Visible);
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler next)
    {
        GameManager.Existing?.ToggleBackButtonVisibility(State.Hidden);
        yield return new WaitSeconds(ExitSeconds);
    }

    public override void InitIEntity(IEntity entity) => entity.InitInPlayMode();
}

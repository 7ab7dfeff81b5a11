using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>The expression palette as the play mode drives it (its own class comes later).</summary>
public interface IExpressionPalette
{
    bool IsActive { get; set; }
    void UpdatePositions();
    void TogglePalette(State newState);
}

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

    /// <summary>The expression palette, or none (not loaded in play yet).</summary>
    [NonSerializedField] public IExpressionPalette? animationPalette;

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
        try { if (palette is { Alive: true }) palette.OnSceneUnload(); }
        catch (Exception ex) { Log.Exception(ex, "GameSystemHandler"); }
        if (SceneBuilder.Instance is { } builder && ReferenceEquals(builder.characterPalette, palette)) builder.characterPalette = null;
        animationPalette = null;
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
        // The page in view stays loaded; its characters' looks are recorded as they are now.
        if (p.content is { } strip)
            foreach (var obj in strip.GetCharactersLoadedInPalette())
            {
                if (obj is not { Alive: true } || obj is PalettePlaceHolder) continue;
                try { p.SaveCharacterState(obj); }
                catch (Exception ex) { Log.Exception(ex, obj.Name); }
            }
        p.database.SaveAll();
    }

    /// <summary>x from the scroller; with a palette its motion runs first and y is the scroller's plus its offset.</summary>
    public override Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = iSystem?.scrollingListner;
        float x = scroller is null ? cameraPosition.X : scroller.camPosition.X;
        float y = cameraPosition.Y;
        if (palette is { Alive: true } p)
        {
            p.UpdatePositions();
            y = (scroller is null ? cameraPosition.Y : scroller.camPosition.Y) + p.camOffsetY;
        }
        animationPalette?.UpdatePositions();
        return new Vector3(x, y, InteractiveSystem.CameraZ);
    }

    public override IEnumerator OnEnter(ISystemHandler? previous)
    {
        if (palette is { Alive: true } p)
        {
            p.TogglePalette(State.Hidden);
            p.Object.SetActive(true);
        }
        if (animationPalette is { } a)
        {
            a.TogglePalette(State.Hidden);
            a.IsActive = true;
        }
        GameManager.Existing?.ToggleBackButtonVisibility(State.Visible);
        GameManager.Existing?.ScreenShotCamera?.ToggleButtonVisibility(State.Visible);
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler next)
    {
        if (palette is { Alive: true } p) p.TogglePalette(State.NA);
        animationPalette?.TogglePalette(State.NA);
        GameManager.Existing?.ToggleBackButtonVisibility(State.Hidden);
        GameManager.Existing?.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);
        yield return new WaitSeconds(ExitSeconds);
        if (palette is { Alive: true } q) q.Object.SetActive(false);
        if (animationPalette is { } a) a.IsActive = false;
    }

    /// <summary>Switches the palette off (under-construction scenes).</summary>
    public void HidePalette()
    {
        if (palette is { Alive: true } p) p.Object.SetActive(false);
    }

    /// <summary>The character palette hidden, then switched on or off (the expression palette opening or closing).</summary>
    public void ToggleCharacterPalette()
    {
        if (palette is not { Alive: true } p) return;
        p.TogglePalette(State.Hidden);
        p.Object.SetActive(!p.Object.ActiveSelf);
    }

    /// <summary>The expression palette hidden, then switched on or off (the character palette opening or closing).</summary>
    public void ToggleAnimationPalette()
    {
        if (animationPalette is not { } a) return;
        a.TogglePalette(State.Hidden);
        a.IsActive = !a.IsActive;
    }

    public override void InitIEntity(IEntity entity) => entity.InitInPlayMode();
}

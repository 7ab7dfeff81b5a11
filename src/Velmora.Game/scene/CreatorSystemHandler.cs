using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The build mode: every entity is put into building; the build palette is made under the camera when the scene starts
/// (in either mode); the build trash can is in the scene only while building; and the records of the paper-able walls
/// and floors are kept under "SkinnedBG" of the scene document. The camera follows the scroller.
/// </summary>
public class CreatorSystemHandler : ISystemHandler
{
    public const string SkinnedBgKey = "SkinnedBG";
    public const string PaletteTemplateName = "CreatorPalette";
    public const string TutorialPaletteTemplateName = "TutorialCreatorPalette";

    /// <summary>Asset path of the build palette's template (authored).</summary>
    public string palettePath = "templates/buildmode/creatorpalette";
    /// <summary>Asset path of the tutorial's build palette (authored).</summary>
    public string tutorialPalettePath = "templates/buildmode/tutorialcreatorpalette";

    /// <summary>The walls and floors whose paper can be changed (authored).</summary>
    public List<IESkinnedBG> skinnedBgs = new();

    /// <summary>The build-mode trash can (authored; may be none).</summary>
    public IETrash? trash;

    public bool IsActive { get; private set; }
    public SceneCreatorPalette? palette { get; set; }

    public List<IESkinnedBG> GetSkinnedBgs() => skinnedBgs;

    public override IEnumerator OnSceneLoaded(JsonNode? config, JsonNode? document)
    {
        var sys = iSystem;
        bool tutorial = GameManager.Existing?.IsTutorialModeActive ?? false;
        var path = tutorial ? tutorialPalettePath : palettePath;
        var template = AssetLoader.instance?.LoadTemplateByPath<SceneCreatorPalette>(path);
        if (template is null)
        {
            Log.Warning("The build palette " + (tutorial ? TutorialPaletteTemplateName : PaletteTemplateName) + " was not found at " + path);
        }
        else if (sys?.Camera is { Alive: true } camera)
        {
            palette = template.Instantiate(camera.Object);
            if (palette is not null)
            {
                palette.SetWorld(ZR_JSONHelper.GetWorldName(config), ZR_JSONHelper.GetTownName(config));
                palette.SetISystem(sys);
            }
        }

        var saved = document.Child(SkinnedBgKey);
        foreach (var bg in skinnedBgs) if (bg is { Alive: true }) bg.FromJSON(saved);

        IsActive = true;
        if (trash is { Alive: true })
        {
            trash.ToggleVisibility(State.Hidden);
            trash.SetISystem(null);
        }
        yield break;
    }

    public override IEnumerator OnSceneUnload(JsonNode? document)
    {
        if (document is JsonObject d) SaveSkinnedBGData(d);
        yield break;
    }

    /// <summary>"SkinnedBG" = each paper-able wall's or floor's record by its name (a later one of the same name wins).</summary>
    public void SaveSkinnedBGData(JsonObject document)
    {
        var records = new JsonObject();
        foreach (var bg in skinnedBgs)
        {
            if (bg is not { Alive: true }) continue;
            records.Set(bg.Name, bg.ToJSON(null));
        }
        document.Set(SkinnedBgKey, records);
    }

    public override Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = iSystem?.scrollingListner;
        float x = scroller is null ? cameraPosition.X : scroller.camPosition.X;
        float y = scroller is not null && EngineObject.IsAlive(palette) ? scroller.camPosition.Y : cameraPosition.Y;
        if (trash is { Alive: true }) trash.IEUpdate();
        return new Vector3(x, y, InteractiveSystem.CameraZ);
    }

    public override IEnumerator OnEnter(ISystemHandler? previous)
    {
        if (trash is { Alive: true }) trash.SetISystem(iSystem);
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler next)
    {
        if (trash is { Alive: true })
        {
            trash.ToggleVisibility(State.Hidden);
            trash.SetISystem(null);
        }
        yield return new WaitSeconds(ExitSeconds);
    }

    public override void InitIEntity(IEntity entity) => entity.InitInCreateMode();

    /// <summary>Clears <see cref="IsActive"/> and takes the back key; nothing calls it.</summary>
    public bool OnBack()
    {
        IsActive = false;
        return true;
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Characters;

/// <summary>
/// The silhouette in a palette slot until its character is loaded. The empty silhouette ("EMPTY") stays in the user-made
/// category for good and opens the character creator when tapped. A placeholder is never dragged and never blocks a drop.
/// </summary>
public class PalettePlaceHolder : PaletteObject
{
    public const string EmptyGuid = "EMPTY";
    public const string CreatorScene = "CharacterCreator";

    /// <summary>The sprite the empty silhouette shows.</summary>
    public Sprite? silhouette;

    /// <summary>The character this slot stands for, or "EMPTY".</summary>
    public string guid = "";

    [NonSerializedField] public PaletteObject? originalObject;

    /// <summary>The effect played when the placeholder vanishes (inactive until then).</summary>
    public SceneObject? poof;

    public const float VanishSeconds = 3f;

    public override void Init()
    {
        base.Init();
        poof?.SetActive(false);
    }

    public override bool OnObstructInteractee(IObject interactee) => false;

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;

    /// <summary>The empty silhouette opens the character creator (analytics first); other placeholders ignore taps.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (guid != EmptyGuid) return false;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, "Palette_CharacterCreator").Send();
        var config = new JsonObject();
        ZR_JSONHelper.SetSceneIDName(config, CreatorScene);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.CHARACTER_CREATOR);
        config[CreatorScene] = true;
        GameManager.LoadScene(CreatorScene, config);
        return true;
    }

    /// <summary>Plays the poof and destroys the placeholder three seconds later (the record is nobody's to save).</summary>
    public override void UnloadObject()
    {
        if (poof is not null)
        {
            poof.SetActive(true);
            poof.GetComponent<ParticleSystem>()?.Play();
        }
        // The silhouette goes at once; the object stays for its poof.
        if (GetComponent<SpriteRenderer>() is { } r) r.Enabled = false;
        LinkedSystem?.UnRegisterIEntity(this);
        Destroy(Object, VanishSeconds);
    }

    /// <summary>
    /// The slot's character from the database (none when it does not resolve or is no <typeparamref name="T"/>); the
    /// empty silhouette only shows <see cref="silhouette"/> and gives none.
    /// </summary>
    public T? LoadOriginalObject<T>(CharacterDatabase database) where T : PaletteObject
    {
        if (guid == EmptyGuid)
        {
            if (GetComponent<SpriteRenderer>() is { } r) r.Sprite = silhouette;
            return null;
        }
        originalObject = database.GetCharacterByGuid<PaletteObject>(guid);
        return originalObject as T;
    }

    /// <summary>Takes the loaded character's place, unloads and destroys it.</summary>
    public void UnloadOriginalObject()
    {
        if (originalObject is not { Alive: true } o) return;
        Position = o.Position;
        o.UnloadObject();
        originalObject = null;
    }
}

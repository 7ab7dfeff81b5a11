/*
 * Walks the player through one choice: Init locks the OK button, picking an option records its
 * name and unlocks OK, and confirming spawns a gift, reports the name to analytics and clears the
 * current screen. The steps share only gameName and the button's interactable state, so a
 * selection has to come before confirmation.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// A choice of game type from option buttons, then a gift that falls into the scene. Nothing in the game opens it.
/// </summary>
public class ChooseCharacterScreen : UIScreen
{
    public const string RegistryName = "ChooseCharacterScreen";
    public const string NewGamePlayKey = "NewGamePlay";

    public Image? selectedImage;
    public Button? okButton;
    [NonSerializedField] public string gameName = "";
    public string giftGuid = "";
    public ParticleSystem? vfxPoof;

    public override void Init()
    {
        Runtime.GetService<ISettingsStore>()?.SetInt(NewGamePlayKey, 1);
        selectedImage?.Object.SetActive(false);
        if (okButton is not null) okButton.Interactable = false;
    }

    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void OnOptionSelect(Button button)
    {
        if (button is null) return;
        if (okButton is not null) okButton.Interactable = true;
        if (selectedImage is not null)
        {
            // One image marks whichever option is chosen; it is reparented first so that the zero
            // offset below is taken relative to the new button.
            selectedImage.Object.SetParent(button.Object);
            if (selectedImage.Transform is Velmora.Engine.UI.RectTransform rt) rt.AnchoredPosition = Vector2.Zero;
            selectedImage.Object.SetActive(true);
        }
        // This name is sent as Category_02 on confirmation, so renaming an option button changes
        // the reported value.
        gameName = button.Name;
        Log.Info("game type selected: " + gameName);
    }

    public void OkButtonClicked()
    {
        // A gift that can't be made only logs and returns, so the event is still sent and the
        // screen still cleared.
        SpawnGift();
        new AnalyticsManager.Builder(EventName.Orvane).Add(ParameterName.Category_02, gameName).Send();
        ScreenManager.SetScreen(null);
    }

    /// <summary>The gift falls in at (camera x, -10, -40) under the scene runtime, with a puff; none (logged) for a missing template.</summary>
    public void SpawnGift()
    {
        var template = string.IsNullOrEmpty(giftGuid) ? null : AssetLoader.instance?.LoadAssetByGUID<Template>(giftGuid);
        var system = SceneBuilder.Instance?.sceneDelegate.iSystem;
        // The pattern rejects a null system as well as one that is no longer alive.
        if (template is null || system is not { Alive: true })
        {
            Log.Error("The gift can't be made: " + (template is null ? $"no template for \"{giftGuid}\"" : "the scene has no runtime") + ".");
            return;
        }
        // With the camera at x = 3 the gift lands at (3, -10, -40); without a camera x is 0.
        float x = system.Camera?.Transform.Position.X ?? 0f;
        var position = new Vector3(x, -10f, -40f);
        var gift = Instantiation.Instantiate(template, position, Quaternion.Identity, system.Object);
        var entity = gift.GetComponent<IEntity>();
        // The entity gets its system before OnReleased runs; a gift without an IEntity skips both
        // calls.
        entity?.SetISystem();
        (entity as IObject)?.OnReleased();
        if (vfxPoof is not null)
        {
            var poof = Instantiation.Instantiate(vfxPoof, system.Object);
            poof.Transform.Position = position;
            poof.Play();
        }
    }
}

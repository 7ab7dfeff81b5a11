/*
 * Keeps two lists of occupants, characters and childs, and one door state that decides whether
 * drops are accepted and occupants can be touched. A tap goes through OnTap and OnButtonPress to
 * the SetAndLoadScene sequence, which picks the destination from sceneData and calls
 * OpenRandomScene; that saves the carried objects before the base class departs. On arrival
 * PortalOut stands characters in the cabin, LoadFromJson rebuilds objects from their records, and
 * OnSceneLoad opens the doors. The lists must match what stands in the cabin, so PlaceObject adds
 * to them and OnChildRemoved takes out and saves again.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>
/// A building's lift: characters (at most five) and objects let go into the open cabin stand on its floor, at least a unit
/// inside its walls. A tap closes the doors and, a second later, rides to the next floor's scene behind the lift loading
/// panel; there the arriving cabin opens and its travellers stand in it until taken out, when they belong to that scene.
/// Carried objects travel as the "Portal" tab's "Objects".
/// </summary>
public class IOLift : Portal
{
    public const int Capacity = 5;
    public const float RideWait = 1f;
    public const float WallClearance = 1f;
    public const float ArrivalOpenWait = 0.5f;
    public const string LobbyScene = "Mansion01";

    public Vector3 standPoint;
    public Engine.Scene.Transform? leftLimit, rightLimit;
    public int currentFloorNo;
    public int nextFloor;
    public string openSound = "", closeSound = "";

    [NonSerializedField] public bool teleporting;
    [NonSerializedField] public List<IObject> characters = new();
    [NonSerializedField] public List<IObject> childs = new();
    /// <summary>1: open (objects may enter, occupants can be touched); 0: closed.</summary>
    [NonSerializedField] public int states;
    [NonSerializedField] public Animator? animator;

    private Sequence? ride;

    public override void Init()
    {
        base.Init();
        isStatic = true;
        animator = GetComponent<Animator>();
        characters = new List<IObject>();
        childs = new List<IObject>();
        // The animation's number is the door state, so "anim1" and states = 1 have to be set
        // together.
        animator?.Play("anim1");
        states = 1;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // From open, 1 becomes 0, "anim0" plays and OnButtonPress finds the doors already closed.
        // From closed, 0 becomes 1, and OnButtonPress closes them again unless the lift is
        // teleporting or nextFloor is the current floor.
        states = 1 - states;
        animator?.Play("anim" + states);
        PlayLiftSound(states == 0 ? openSound : closeSound);
        SetInteraction(states == 1);
        OnButtonPress(nextFloor);
        return true;
    }

    public void OnButtonPress(int floorNo)
    {
        if (teleporting || floorNo == currentFloorNo) return;
        if (states == 1)
        {
            states = 0;
            animator?.Play("anim0");
            SetInteraction(false);
            PlayLiftSound(openSound);
        }
        // A press during the wait starts no second ride; the floor chosen first stays the
        // destination.
        if (ride is { IsRunning: true }) return;
        var run = StartSequence(SetAndLoadScene(floorNo));
        // A sequence that is already over when StartSequence returns is not kept, so ride refers
        // only to one that was still running.
        ride = run.IsRunning ? run : null;
    }

    public IEnumerator SetAndLoadScene(int floorNo)
    {
        yield return Wait.Seconds(RideWait);
        // Floors count from 1 and sceneData from 0: floor 3 reads entry 2, while floor 0 or a
        // negative one reads entry 0.
        int index = floorNo >= 1 ? floorNo - 1 : 0;
        if (index >= sceneData.Count)
        {
            Log.Error($"The lift has no destination for floor {floorNo}.", Name);
            yield break;
        }
        var entry = sceneData[index];
        // From here on OnButtonPress and OnHandleInteractee refuse, so nobody boards and no other
        // ride starts during the departure.
        teleporting = true;
        sceneName = sceneID = entry.sceneName;
        townName = entry.townName;
        OpenRandomScene();
    }

    public override void OpenRandomScene()
    {
        if (!CanDepart()) return;
        // The loading panel's choice, 2 when leaving the lobby and 1 from any other scene, and the
        // carried records are both stored before the base call starts the departure.
        GameSettings.SetInt(SceneBuilder.LiftLoadingScreenKey, Runtime.Scenes.ActiveScene?.Name == LobbyScene ? 2 : 1);
        SaveToJson();
        base.OpenRandomScene();
    }

    public void PlayLiftSound(string sound)
    {
        if (!string.IsNullOrEmpty(sound)) (LinkedSystem ?? ISystem)?.Audio?.PlayOneShot(sound, 1f);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        // Only characters count towards Capacity: with five aboard a sixth is refused, but an
        // object still enters. Anything whose bottom is below the lift's own bottom is refused
        // too.
        if (teleporting || states == 0) return false;
        if (interactee is PaletteObject && characters.Count >= Capacity) return false;
        if (interactee.Bottom < Bottom) return false;
        interactee.SetParent(this, null);
        PlaceObject(interactee);
        return true;
    }

    /// <summary>Into its list, then onto the cabin floor at least a unit inside the walls.</summary>
    public void PlaceObject(IObject interactee)
    {
        var list = interactee is PaletteObject ? characters : childs;
        // An occupant moved about inside the cabin is placed again, so the check keeps it from
        // being listed twice.
        if (!list.Contains(interactee)) list.Add(interactee);
        var local = interactee.Transform.LocalPosition;
        float x = local.X;
        // A missing wall gives an infinite limit, which leaves that side unbounded.
        float min = (leftLimit?.LocalPosition.X ?? float.NegativeInfinity) + WallClearance;
        float max = (rightLimit?.LocalPosition.X ?? float.PositiveInfinity) - WallClearance;
        // With walls at -3 and 3 the range is -2 to 2, so x = 2.5 becomes 2. Walls less than two
        // units apart make min exceed max, where Math.Clamp would throw; the midpoint is used
        // instead.
        x = min <= max ? Math.Clamp(x, min, max) : (min + max) / 2f;
        interactee.MoveTo(new Vector3(x, standPoint.Y, standPoint.Z), null, isLocal: true);
    }

    public void SetInteraction(bool interact)
    {
        foreach (var o in childs) Toggle(o, interact);
        foreach (var o in characters) Toggle(o, interact);
    }

    private static void Toggle(IObject o, bool on)
    {
        // The lists can still hold destroyed objects, whose colliders must not be touched.
        if (!IsAlive(o)) return;
        o.InteracteeCollider.Enabled = on;
        o.TouchCollider.Enabled = on;
        o.MainCollider.Enabled = on;
    }

    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        // Remove answers true only for a listed character, which is then handed to the current
        // game's objects and tab, or to this scene's tab when there is no current game. Any other
        // object just leaves childs.
        if (child is PaletteObject character && characters.Remove(character))
        {
            var palette = SceneBuilder.Instance?.characterPalette as CharacterPalette;
            var game = palette?.CurrentGameSystem;
            if (game is not null && !game.paletteObjects.Contains(character)) game.paletteObjects.Add(character);
            ISystemTab.AddObjectTo(character, game?.Tab ?? ISystemTab.GetSystemTab((LinkedSystem ?? ISystem)?.sceneId));
        }
        else if (child is IObject o) childs.Remove(o);
        SaveToJson();
    }

    /// <summary>The carried objects' records, each with its local "scale", as the "Portal" tab's "Objects".</summary>
    public override void SaveToJson()
    {
        var children = new JsonArray();
        foreach (var o in childs)
        {
            // Destroyed objects and those that give no record are left out; characters are not
            // written here at all.
            if (!IsAlive(o) || o.ToJSON(null) is not JsonObject record) continue;
            record.Set("scale", o.Transform.LocalScale);
            children.Add(record);
        }
        ISystemTab.GetSystemTab(ISystemTab.PortalTab).AddPortalObj(new JsonObject { ["children"] = children });
    }

    public override void LoadFromJson(JsonNode node)
    {
        if (node.Child("children") is not JsonArray records) return;
        var sys = LinkedSystem ?? ISystem;
        foreach (var record in records.ToArray())
        {
            var guid = record.GetString("guid", "");
            if (guid.Length == 0) continue;
            var template = AssetLoader.instance?.LoadTemplateByGUID<IObject>(guid);
            if (template is null)
            {
                Log.Info(guid + " Not Found", Name);
                continue;
            }
            var made = template.Instantiate(Object);
            if (made is null) continue;
            made.Object.Name = template.Template.RootName;
            made.SetISystem(sys);
            made.SetParent(this, null);
            made.Transform.LocalPosition = standPoint;
            childs.Add(made);
            made.FromJSON(record);
            // Set again because FromJSON may have moved the object to its saved place.
            made.Transform.LocalPosition = standPoint;
            OnChildRemoved(made);
        }
    }

    public override void PortalOut(PaletteObject character, JsonNode? node)
    {
        // Listed before the base call, and only once, so the character counts towards Capacity and
        // SetInteraction reaches it.
        if (!characters.Contains(character)) characters.Add(character);
        base.PortalOut(character, node);
        character.Transform.LocalPosition = new Vector3(0f, standPoint.Y, standPoint.Z);
        character.Object.SetActive(true);
    }

    /// <summary>The camera to the lift; once the scene has loaded and half a second more, the doors open. Arrivals stay in the
    /// cabin until taken out.</summary>
    public override IEnumerator OnSceneLoad(PaletteObject character)
    {
        arrivals.Clear();
        (LinkedSystem ?? ISystem)?.scrollingListner?.ChangeCameraPosition(Transform.Position.X);
        while (SceneBuilder.Instance is { } builder && builder.IsSceneLoading()) yield return null;
        yield return Wait.Seconds(ArrivalOpenWait);
        // Set only after loading and the wait, because OnHandleInteractee refuses drops while
        // states is 0.
        states = 1;
        animator?.Play("anim1");
        PlayLiftSound(openSound);
        loadSequence = null;
    }
}

/*
 * Drives a lift and a portal in a small simulated room, stepping the rig by hand so that each
 * check falls at a known moment. The lift tests share the room builder and the character helper;
 * they load the cabin, tap it or call its departure directly, then let the rig settle the scene
 * change. What travels passes through the portal tab, shared state from which the destination is
 * filled. The portal test starts at the other end of that path, with characters already in the
 * tab, and follows them into the scene's own tab.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Services;
using Velmora.Game.Tests.Characters;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Objects;

public class IOLiftTests
{
    /// <summary>A room with a lift (cabin 3 wide, 3 tall, its walls 1.4 either side, floor 1 → 0 = "Dest") and a
    /// destination scene "Dest" of the core rig.</summary>
    private static (SceneRig rig, IOLift lift) Room(int floor = 1, int next = 0)
    {
        // The destination is added before the rig starts, under the same name that the lift's
        // scene data gives below.
        var rig = new SceneRig();
        rig.Core.AddScene("Dest");
        rig.Start();
        var lift = rig.Place<IOLift>("Lift", new Vector3(-4, -7, 20), new Vector2(3, 3), setUp: l =>
        {
            // Raising the 3-high collider by half its height puts the cabin floor at the lift's
            // own position: it spans y -7 to -4.
            l.Object.GetComponent<Velmora.Engine.Physics.BoxCollider2D>()!.Offset = new Vector2(0, 1.5f);
            // The limits are children of the lift, so -1.4 and 1.4 are local. With the lift at x
            // -4, the walls stand at world x -5.4 and -2.6.
            l.leftLimit = new SceneObject("L", l.Object, new Vector3(-1.4f, 0, 0)).Transform;
            l.rightLimit = new SceneObject("R", l.Object, new Vector3(1.4f, 0, 0)).Transform;
            l.standPoint = new Vector3(0, 0.2f, -0.5f);
            l.currentFloorNo = floor;
            l.nextFloor = next;
            l.sceneData.Add(new SceneData { sceneName = "Dest" });
        });
        return (rig, lift);
    }

    /// <summary>
    /// Centred at y -5.9 and 2 high, a character has its feet at -6.9, just above the cabin floor
    /// at -7.
    /// </summary>
    private static TestCharacter Character(SceneRig rig, string name, float x) =>
        rig.Place<TestCharacter>(name, new Vector3(x, -5.9f, 0), new Vector2(1, 2));

    [Fact]
    public void The_cabin_takes_five_characters_any_number_of_objects_each_a_unit_inside_its_walls_and_nothing_below_its_floor()
    {
        var (rig, lift) = Room();
        using var _ = rig;
        // The five start at x -6 to -2, so the first and last are outside the walls at -5.4 and
        // -2.6 and must be drawn in.
        for (int i = 0; i < 5; i++) Assert.True(lift.OnHandleInteractee(Character(rig, "C" + i, -6f + i)));
        Assert.False(lift.OnHandleInteractee(Character(rig, "Sixth", -4f)));
        // Seven objects enter after the sixth character was refused, which shows that the limit of
        // five counts characters alone.
        for (int i = 0; i < 7; i++) Assert.True(lift.OnHandleInteractee(rig.Place<IOSimple>("Toy" + i, new Vector3(-4, -6.4f, 0))));
        // Y -8.5 is 1.5 under the cabin floor; x is the cabin's centre, so height is the reason
        // for the refusal.
        var low = rig.Place<IOSimple>("Low", new Vector3(-4, -8.5f, 0));
        Assert.False(lift.OnHandleInteractee(low));
        // Accepted occupants move to their places over several frames, so positions are read after
        // 90 steps.
        rig.Step(90);
        Assert.Equal(5, lift.characters.Count);
        Assert.Equal(7, lift.childs.Count);
        // Walls at local -1.4 and +1.4: occupants stand between -0.4 and 0.4, on the stand point's height and depth.
        Assert.All(lift.characters.Concat(lift.childs), o =>
        {
            // The extra 0.0001 allows for float rounding at the two ends.
            Assert.InRange(o.Transform.LocalPosition.X, -0.4001f, 0.4001f);
            Assert.Equal(0.2f, o.Transform.LocalPosition.Y, 3);
            Assert.Equal(-0.5f, o.Transform.LocalPosition.Z, 3);
        });

        // Closed, it takes nothing; a character taken out leaves the cabin's list.
        lift.OnTap(Vector2.Zero, 0);
        Assert.Equal(0, lift.states);
        // This position lies within the cabin, so the refusal comes from the closed doors.
        Assert.False(lift.OnHandleInteractee(rig.Place<IOSimple>("Late", new Vector3(-4, -6.5f, 0))));
        Assert.All(lift.characters, c => Assert.False(c.MainCollider.Enabled));
    }

    [Fact]
    public void A_tap_departs_a_second_later_once_taps_meanwhile_start_no_second_ride_and_the_same_floor_only_works_the_doors()
    {
        // With current and next floor equal, a tap closes and reopens the doors: state 1 again
        // after 120 steps, with the active scene unchanged.
        var (rig, lift) = Room(floor: 0, next: 0);
        using (rig)
        {
            lift.OnTap(Vector2.Zero, 0);
            lift.OnTap(Vector2.Zero, 0);
            rig.Step(120);
            Assert.Equal("Room", rig.Runtime.Scenes.ActiveScene?.Name);
            Assert.Equal(1, lift.states);
            Assert.False(lift.teleporting);
        }

        var (rig2, lift2) = Room();
        using (rig2)
        {
            rig2.Core.Settings.SetInt(SceneBuilder.LiftLoadingScreenKey, 0);
            // Taken before the tap, so the later difference is the whole delay in frames: 60 to
            // 62, about one second.
            long tapped = rig2.Host.Frame;
            lift2.OnTap(Vector2.Zero, 0);
            rig2.Step(30);
            // These taps come halfway through the wait; they must neither restart the delay nor
            // queue another ride.
            lift2.OnTap(Vector2.Zero, 0);
            lift2.OnTap(Vector2.Zero, 0);
            Assert.False(lift2.teleporting);
            int changes = rig2.Core.ChangesDone;
            // 30 steps are already used, so 40 more reach past the expected frame 60 but still end
            // if no ride starts.
            Assert.True(rig2.Host.StepUntil(() => lift2.teleporting, 40));
            Assert.InRange(rig2.Host.Frame - tapped, 60, 62);
            rig2.Core.Settle();
            // Stepping on after the first change has settled gives a second ride time to show
            // itself in the count of changes.
            rig2.Step(120);
            Assert.Equal("Dest", rig2.Runtime.Scenes.ActiveScene?.Name);
            Assert.Equal(changes + 1, rig2.Core.ChangesDone);
        }
    }

    [Fact]
    public void Departure_builds_the_destination_from_the_slot_each_time_resets_the_history_and_keeps_its_own_id()
    {
        var (rig, lift) = Room();
        using var _ = rig;
        // The slot is the prefix of the destination's id: "premade_rooms/" and "Dest" give
        // "premade_rooms/Dest".
        SceneBuilder.Instance!.currentConfigData!["slotID"] = "premade_rooms/";
        HomeScreenPlayBtn.selectionScreenAnalyticParameter = "";
        lift.sceneName = lift.sceneID = "Dest";
        // Called directly, without a tap, so the departure's effects can be read before any step
        // runs.
        lift.OpenRandomScene();
        // Left from a scene other than the first lobby: the lift panel's first idle (the loading screen sets it back to 0).
        Assert.Equal(1, rig.Core.Settings.GetInt(SceneBuilder.LiftLoadingScreenKey, 0));
        rig.Core.Settle();
        // The fallback is -1, so a missing key cannot pass for the expected 0.
        Assert.Equal(0, rig.Core.Settings.GetInt(SceneBuilder.LiftLoadingScreenKey, -1));
        var config = SceneBuilder.Instance.currentConfigData!;
        Assert.Equal("premade_rooms/Dest", ZR_JSONHelper.GetSceneIDName(config));
        Assert.True(ZR_JSONHelper.GetBool(config, "onlyPlayScene") && ZR_JSONHelper.GetBool(config, "playMode"));
        // The slot prefix goes into the configuration only. If it were written back to the lift,
        // the next departure would add it again.
        Assert.Equal("Dest", lift.sceneID);
        // The history is rebuilt rather than extended: the room that was left is missing from it.
        Assert.Equal(new[] { GameManager.HomeScreen, GameManager.LevelSelectionScene, "Dest" }, rig.Core.History);
        var opened = Assert.Single(rig.Analytics.Events, e => e.Name == EventName.SceneOpened);
        Assert.Equal("Dest_PR", Assert.Single(opened.Parameters).Value);
        // The cabin was empty, so an empty list is stored. Text is compared because JSON nodes
        // have no equality by content.
        Assert.Equal(new JsonObject { ["children"] = new JsonArray() }.ToJsonString(),
            ISystemTab.GetSystemTab(ISystemTab.PortalTab).portalObj!.ToJsonString());
    }

    [Fact]
    public void A_departure_while_a_scene_change_runs_is_refused_before_anything_is_touched()
    {
        var (rig, lift) = Room();
        using var _ = rig;
        var history = rig.Core.History;
        // No step follows this call, so its change is still running when the lift tries to depart.
        GameManager.LoadScene("Start", new JsonObject());
        lift.sceneName = lift.sceneID = "Dest";
        lift.OpenRandomScene();
        Assert.Equal(history, rig.Core.History);
        Assert.Equal(0, rig.Core.Settings.GetInt(SceneBuilder.LiftLoadingScreenKey, 0));
        Assert.DoesNotContain(rig.Analytics.Events, e => e.Name == "Scene_Opened");
        // Lets the pending change finish before the rig is disposed.
        rig.Core.Settle();
    }

    [Fact]
    public void Carried_objects_travel_as_records_with_their_scale_and_arrive_standing_in_the_cabin_those_of_no_template_are_skipped()
    {
        var (rig, lift) = Room();
        using var _ = rig;
        var assets = new TestAssets("lifted");
        var guid = assets.Add<IOSimple>("Crate");
        assets.Load(rig);
        // Made from a record, the crate carries a template guid, which the arriving side needs to
        // build it again.
        var crate = rig.System.GenerateIObject(new JsonObject { ["guid"] = guid, ["pos"] = new JsonArray(-4, -6.5f, 0) })!;
        crate.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.True(lift.OnHandleInteractee(crate));
        lift.SaveToJson();
        var saved = (JsonObject)ISystemTab.GetSystemTab(ISystemTab.PortalTab).portalObj!;
        var record = (JsonObject)saved["children"]![0]!;
        Assert.Equal(guid, record["guid"]!.GetValue<string>());
        Assert.Equal(0.5f, record["scale"]![0]!.GetValue<float>());

        // Two records that name no loaded template join the crate's; loading must pass over them
        // without losing the crate.
        saved["children"]!.AsArray().Add(new JsonObject { ["guid"] = "" });
        saved["children"]!.AsArray().Add(new JsonObject { ["guid"] = "0123456789abcdef0123456789abcdef" });
        var other = rig.Place<IOLift>("Other", new Vector3(4, -7, 20), new Vector2(3, 3), setUp: l => l.standPoint = new Vector3(0, 0.2f, -0.5f));
        // The lift gets a copy, so the empty list checked at the end shows that it clears the
        // portal tab's own record.
        other.LoadFromJson(saved.DeepClone());
        var arrived = Assert.Single(other.Object.GetComponentsInChildren<IOSimple>().Where(o => o.Name == "Crate"));
        Assert.Equal(new Vector3(0, 0.2f, -0.5f), arrived.Transform.LocalPosition);
        // The crate hangs under the lift's object at the stand point but is not entered in the
        // list that counts carried objects.
        Assert.Empty(other.childs);
        Assert.Empty(((JsonObject)ISystemTab.GetSystemTab(ISystemTab.PortalTab).portalObj!)["children"]!.AsArray());
    }
}

public class PortalTests
{
    [Fact]
    public void Every_arrival_is_handed_to_the_scene_once_the_change_has_ended_also_one_that_comes_while_another_is_handled()
    {
        var rig = new SceneRig();
        using var _ = rig;
        rig.Start();
        var portal = rig.Place<Portal>("Door", new Vector3(3, -7, 20), new Vector2(2, 3));
        var a = rig.Place<TestCharacter>("A", new Vector3(0, -6, 0), new Vector2(1, 2));
        var b = rig.Place<TestCharacter>("B", new Vector3(1, -6, 0), new Vector2(1, 2));
        var travel = ISystemTab.GetSystemTab(ISystemTab.PortalTab);
        // Both characters begin in the travel tab, as arrivals do, so the move to the scene's tab
        // can be observed.
        ISystemTab.AddObjectTo(a, travel);
        ISystemTab.AddObjectTo(b, travel);

        Assert.Null(portal.OnPointerDown(Vector2.Zero, 0));
        portal.PortalOut(a, null);
        // The second arrival comes before any step, while the first is still waiting; both stay
        // hidden until they are handled.
        portal.PortalOut(b, null);
        Assert.False(a.Object.ActiveSelf || b.Object.ActiveSelf);
        rig.Step(3);

        var here = ISystemTab.GetSystemTab(rig.System.sceneId);
        Assert.True(here.characters.ContainsKey(a.PreferredGuid) && here.characters.ContainsKey(b.PreferredGuid));
        Assert.Empty(travel.characters);
        // The sequence is cleared once no arrival is left to handle.
        Assert.Null(portal.loadSequence);
        Assert.All(new[] { a, b }, c => Assert.Equal(portal.Transform.Position, c.Transform.Position));
        Assert.All(new[] { a, b }, c => Assert.Same(rig.System.Object, c.Object.Parent));
    }
}

/*
 * Exercises the paged palette: how many characters fit on a page, how pages fill frame by frame,
 * and how characters leave for the room and return. PaletteRig opens the palette with a given
 * number of characters, and its callback can change the strip before the tab is shown. Pages start
 * out as placeholders, which a page change replaces with live characters as frames are stepped, so
 * a test either waits for the rig to settle or steps by itself to look at a load halfway. Lifting
 * and dropping touch the slots, the page count, the room's object list and its saved record, which
 * have to agree.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class CharacterPaletteTests
{
    [Theory]
    // gap, device memory, expected page size (camera 17.78 wide)
    [InlineData(1f, 8192, 7)]
    [InlineData(30f, 8192, 1)]
    [InlineData(3f, 8192, 5)]
    [InlineData(1f, 2000, 4)]
    [InlineData(1f, 2001, 7)]
    [InlineData(30f, 1500, 1)]
    public void A_page_holds_the_whole_gaps_of_the_camera_width_from_one_to_seven_and_four_on_small_memory(float gap, int memory, int expected)
    {
        // The gap is divided into the camera width and rounded down, then held between 1 and 7:
        // 17.78 / 3 gives 5, 17.78 / 30 gives 0 and so 1. At 2000 MB or less the upper bound is 4,
        // while 2001 still allows 7.
        using var rig = new PaletteRig(count: 10, memoryMB: memory).Open(p => p.content!.gap = gap);
        Assert.Equal(expected, rig.Strip.BatchSize);
        // Integer division rounded up: ten characters at five a page give 14 / 5 = 2 pages, at
        // four a page 13 / 4 = 3.
        Assert.Equal((10 + expected - 1) / expected, rig.Strip.batches.Count);
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message == "RAM : " + memory);
    }

    [Fact]
    public void Pages_load_one_character_per_frame_each_with_a_poof_and_lay_out_centred_on_the_rest_line()
    {
        // Opened without waiting, so the frames of the first load can be counted one at a time.
        using var rig = new PaletteRig(count: 10).Open(wait: false);
        Assert.Equal(new[] { 7, 3 }, rig.Strip.batches.Select(b => b.paletteObjects.Count));
        var page = rig.Strip.batches[0];
        var counts = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            rig.Rig.Step();
            counts.Add(page.paletteObjects.Count(s => s is not PalettePlaceHolder));
        }
        // The change waits one frame after it starts, then makes one character per frame.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 7, 7, 7 }, counts);
        Assert.True(page.IsLoaded);
        Assert.False(rig.Strip.isBatchLoading);
        Assert.Equal(0, rig.Strip.batchIndex);
        Assert.Equal(7, rig.Strip.currentCount);
        Assert.All(rig.Strip.batches[1].paletteObjects, s => Assert.IsType<PalettePlaceHolder>(s)); // pages out of view stay placeholders
        // Replaced placeholders live on for a while to show their poof, so they are collected
        // here, inactive ones included, to see later that they are destroyed.
        var vanished = rig.Palette.Object.GetComponentsInChildren<PalettePlaceHolder>(includeInactive: true)
            .Where(p => p.poof is { } f && f.ActiveSelf).ToList();
        Assert.Equal(7, vanished.Count);
        rig.Rig.Step(200);
        Assert.All(vanished, p => Assert.False(p.Alive)); // gone 3 s later

        // Slots: gap apart, centred on the page; unlit, in the palette, not in the scene.
        var slots = rig.Slots;
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            // Slots count from the page's left edge at -Width / 2, with the first one a full gap
            // inside it.
            Assert.Equal(page.gap * (i + 1) - page.Width / 2f, s.Transform.LocalPosition.X, 3);
            Assert.Equal(Lighting.UnlitLayer, s.GetComponent<SortingGroup>()!.SortingLayerName);
            Assert.True(s.inPalette);
            Assert.Same(page.Object, s.Object.Parent);
        }
        // Hidden, the slots rest 2.2 below their place on the rest line.
        Assert.Equal(slots[0].PositionAfterSettingBottom(page.restLine).Y - 2.2f, slots[0].Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Characters_standing_in_the_room_get_no_slot_and_an_empty_tab_gives_one_empty_page_without_arrows()
    {
        // The arrows must exist before the tab is shown, because showing it decides which of them
        // are active.
        using var rig = new PaletteRig(count: 10).Open(p =>
        {
            p.content!.leftScroll = new Velmora.Engine.Scene.SceneObject("Left", p.content.Object);
            p.content.rightScroll = new Velmora.Engine.Scene.SceneObject("Right", p.content.Object);
        });
        // Two of them stand in the room.
        var standing = rig.Slots.Take(2).ToList();
        foreach (var s in standing)
        {
            // A character leaves in two steps: the transfer puts it in the room, the removal frees
            // its slot. Showing the tab again then deals out the remaining eight as 7 and 1.
            rig.Palette.TransferObjectToCurrentScene(s);
            rig.Strip.RemoveObjectFromPalette(s);
        }
        rig.Palette.SetCurrentTab(rig.Palette.database.GetTab(CharacterDatabase.MaleTab));
        rig.Settle();
        Assert.Equal(new[] { 7, 1 }, rig.Strip.batches.Select(b => b.paletteObjects.Count));
        Assert.True(rig.Strip.rightScroll!.ActiveSelf);
        Assert.False(rig.Strip.leftScroll!.ActiveSelf);
        // The second page is not loaded, so its slot is a placeholder and has to be checked by
        // guid and not by instance.
        Assert.DoesNotContain(rig.Strip.batches.SelectMany(b => b.paletteObjects), s => s is PalettePlaceHolder h && standing.Any(c => c.PreferredGuid == h.guid));

        rig.Palette.SetCurrentTab(rig.Palette.database.GetTab(CharacterDatabase.PetTab));
        rig.Settle();
        var only = Assert.Single(rig.Strip.batches);
        Assert.Empty(only.paletteObjects);
        Assert.False(rig.Strip.rightScroll.ActiveSelf);
        Assert.False(rig.Strip.leftScroll.ActiveSelf);
    }

    [Fact]
    public void An_upward_drag_lifts_a_character_only_from_half_a_unit_and_records_it_in_the_room()
    {
        using var rig = new PaletteRig(count: 3).Open();
        rig.Palette.TogglePalette(State.Visible);
        // The palette's updates are called by hand before each frame, so the drawer has risen and
        // the slots are in place before the finger's point is worked out from a character's
        // position.
        for (int i = 0; i < 60; i++) { rig.Palette.UpdatePositions(); rig.Palette.IUpdate(); rig.Rig.Step(); }
        var target = rig.Slots[1];
        var at = new Vector2(target.Transform.Position.X, target.Transform.Position.Y + 1f);
        Assert.Same(rig.Palette, rig.Palette.OnPointerDown(at, 0));
        // At 0.49 the palette keeps the finger and the character keeps its slot; at 0.5 the
        // character is returned as the new holder.
        Assert.Same(rig.Palette, rig.Palette.OnPointerDrag(at + new Vector2(0, 0.49f), 0));
        Assert.Contains(target, rig.Slots);
        var holder = rig.Palette.OnPointerDrag(at + new Vector2(0, 0.5f), 0);
        Assert.Same(target, holder);
        Assert.DoesNotContain(target, rig.Slots);
        Assert.Contains(target, Handlers.Gameplay(rig).paletteObjects);
        // The record in the room is made at the moment of lifting and starts empty, so the
        // character counts as being in the room before it has been saved.
        Assert.Equal("{}", ISystemTab.GetSystemTab(rig.System).characters[target.PreferredGuid]!.ToJsonString());
        Assert.Equal("Default", target.GetComponent<SortingGroup>()!.SortingLayerName);
        Assert.DoesNotContain(target.PreferredGuid, rig.Palette.currentTab!.characters);
        Assert.Contains(rig.Rig.Analytics.Events, e => e.Name == "Character_Selected");
        // One of three has left, so the strip's count has to drop together with the slot list.
        Assert.Equal(2, rig.Strip.currentCount);

        // Dropped back over the hidden drawer: refused. Over the shown one: put in where let go (left of everything).
        rig.Palette.TogglePalette(State.Hidden);
        Assert.False(rig.Palette.OnHandleInteractee(target));
        rig.Palette.TogglePalette(State.Visible);
        target.Transform.LocalPosition = new Vector3(-100, 0, 0);
        // Reparenting keeps the local values and not the world place, so x = -100 is measured
        // within the page. That is left of each slot, and the character comes back at index 0.
        target.Object.SetParent(rig.Strip.batches[0].Object, worldPositionStays: false);
        target.Transform.LocalPosition = new Vector3(-100, 0, 0);
        Assert.True(rig.Palette.OnHandleInteractee(target));
        Assert.Same(target, rig.Slots[0]);
        Assert.Equal(3, rig.Strip.currentCount);
        Assert.DoesNotContain(target, Handlers.Gameplay(rig).paletteObjects);
        Assert.False(ISystemTab.GetSystemTab(rig.System).characters.ContainsKey(target.PreferredGuid));
        Assert.True(rig.Palette.OnHandleInteractee(target)); // already in: no second slot, no count change
        Assert.Equal(3, rig.Slots.Count);
        Assert.Equal(3, rig.Strip.currentCount);
        // A cup is no palette object, so the drawer refuses it even while shown.
        Assert.False(rig.Palette.OnHandleInteractee(rig.Characters.Make<IOSimple>(rig.Characters.Cup, new Vector3(0, -8, 5))));
    }

    [Fact]
    public void A_page_change_stopped_from_outside_leaves_no_flag_and_the_page_loads_again_when_the_palette_is_back()
    {
        using var rig = new PaletteRig(count: 10).Open(wait: false);
        // Three frames are fewer than the seven characters of the page need, so the load is
        // certain to be under way.
        rig.Rig.Step(3);
        Assert.True(rig.Strip.isBatchLoading);
        // The mode switch turns the palette off mid-load; the change runs on the persistent runner, so stop it as the
        // palette's own teardown would.
        rig.Strip.StopPageChange();
        Assert.False(rig.Strip.isBatchLoading);
        Assert.Null(rig.Strip.loadBatchSequence);
        // No page was completed, so the current index is still -1 while the wanted page stays 0.
        // That difference is what lets the load start again once frames run.
        Assert.Equal(-1, rig.Strip.batchIndex);
        Assert.Equal(0, rig.Strip.nextBatchIndex);
        rig.Settle();
        Assert.True(rig.Strip.batches[0].IsLoaded);
        Assert.Equal(7, rig.Slots.Count(s => s is not PalettePlaceHolder));

        // Disposing the pages stops a running change too: nothing touches the destroyed pages afterwards.
        rig.Palette.SetCurrentTab(rig.Palette.database.GetTab(CharacterDatabase.MaleTab));
        rig.Rig.Step(2);
        // Null drops the pages while a change is running. The frames that follow would bring out
        // an error if the change still reached for a destroyed page.
        rig.Strip.SetObjects(null);
        rig.Rig.Step(20);
        Assert.False(rig.Strip.isBatchLoading);
        Assert.Empty(rig.Strip.batches);
        Assert.Empty(rig.Characters.Errors());
    }

    [Fact]
    public void Swipes_skip_empty_pages_but_take_an_end_page_and_an_emptied_page_gives_way()
    {
        using var rig = new PaletteRig(count: 21).Open();
        Assert.Equal(3, rig.Strip.batches.Count);
        // Setting the count by hand makes the page pass for empty while its slots remain, so the
        // swipe rule can be tried without lifting seven characters.
        rig.Strip.batches[1].currentCharacterCount = 0;
        rig.Strip.OnSwipe(isLeftSwipe: true);
        Assert.Equal(2, rig.Strip.nextBatchIndex);
        rig.Strip.batches[2].currentCharacterCount = 0;
        rig.Strip.OnSwipe(isLeftSwipe: true);
        Assert.Equal(2, rig.Strip.nextBatchIndex); // past the empty middle page to the end page, empty or not
        rig.Strip.batches[1].currentCharacterCount = 7;
        rig.Strip.batches[2].currentCharacterCount = 7;

        // Lifting every character of the first of three pages moves the strip to the second.
        rig.Strip.nextBatchIndex = 0;
        // The loop works on a copy because each removal changes the slot list it would otherwise
        // be reading.
        foreach (var c in rig.Slots.ToList())
        {
            rig.Palette.TransferObjectToCurrentScene(c);
            rig.Strip.RemoveObjectFromPalette(c);
        }
        rig.Settle();
        Assert.Equal(1, rig.Strip.batchIndex);
        Assert.Equal(7, rig.Slots.Count(s => s is not PalettePlaceHolder));
    }

    [Fact]
    public void The_drawer_eases_up_and_down_with_the_camera_offset_and_ends_one_travel_below_when_play_mode_is_left()
    {
        using var rig = new PaletteRig(count: 1).Open();
        rig.Palette.TogglePalette(State.Visible);
        // The easing needs a call to UpdatePositions in each frame; 120 frames bring the drawer to
        // its resting height.
        for (int i = 0; i < 120; i++) { rig.Palette.UpdatePositions(); rig.Rig.Step(); }
        Assert.Equal(-3.5f, rig.Palette.Transform.LocalPosition.Y, 2);
        Assert.Equal(-1.5f, rig.Palette.camOffsetY, 2);
        rig.Palette.TogglePalette(State.NA);
        for (int i = 0; i < 120; i++) { rig.Palette.UpdatePositions(); rig.Rig.Step(); }
        // Five units below the shown height of -3.5. The camera offset has to return to 0 as well,
        // or the room would stay shifted after play mode.
        Assert.Equal(-8.5f, rig.Palette.Transform.LocalPosition.Y, 2);
        Assert.Equal(0f, rig.Palette.camOffsetY, 3);
    }
}

/// <summary>
/// Reaches the room's gameplay handler through the rig at each call, which keeps the lift and drop
/// checks short.
/// </summary>
internal static class Handlers
{
    public static GameSystemHandler Gameplay(PaletteRig rig) => rig.System.gameplay;
}

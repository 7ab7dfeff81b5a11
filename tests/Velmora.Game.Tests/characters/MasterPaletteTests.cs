/*
 * Opens the expression test room and exercises the master palette's column of cards, partly
 * through the pointer and partly by calling the column directly. A disposable fixture owns the
 * game and its user folder and exposes the palette and its column. The drag tests count the room's
 * copies before and after a gesture, using a helper that leaves out the instance the character
 * drawer's database caches under the same guid. The palette has to be toggled open and given
 * frames to slide in before a card can be pressed.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Creator;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>The expression test room's master palette, opened headless from the start scene: its cards and limits, the
/// leftward drag that makes a copy, a press on no card, and the character drawer refusing such a copy.</summary>
public class MasterPaletteTests
{
    /// <summary>
    /// Each test makes its own instance, so no copies or saved state carry over. Disposal closes
    /// the game first and then removes the folder it was using.
    /// </summary>
    private sealed class Room : IDisposable
    {
        public readonly string User = PackagedGame.UserFolder();
        public readonly PackagedGame Game;
        public readonly InteractiveSystem System;
        public readonly MasterPalette Master;
        public readonly CharacterContent Column;

        public Room()
        {
            Game = new PackagedGame(User);
            System = Game.Open("Expressions", "ExpressionTest");
            Game.Host.Step(10);
            Master = System.Object.GetComponentInChildren<MasterPalette>(includeInactive: true)!;
            Column = Master.characterContent!;
        }

        public Vector2 Screen(Vector2 world) => Game.Screen(System, world);

        public void Dispose()
        {
            Game.Dispose();
            PackagedGame.Remove(User);
        }
    }

    [Fact]
    public void One_card_per_male_character_top_down_from_the_card_position_and_the_tab_slides_the_drawer_in()
    {
        using var room = new Room();
        var column = room.Column;
        int males = column.characterData.Sum(d => d.maleGUIDs.Count);
        Assert.Equal(males, column.NoOfCharacters());
        Assert.Equal(males, column.characterCount); // every listed male is an adult template
        float h = column.CardHeight;
        Assert.Equal(1f, h, 3);
        var cards = column.contentParent!;
        Assert.Equal(males, cards.ChildCount);
        // Cards run downward from 6 with the first one already a full height below: at height 1
        // they stand at 5, 4, 3 and so on.
        for (int i = 0; i < males; i++) Assert.Equal(6f - (i + 1) * h, cards.GetChild(i).LocalPosition.Y, 3);
        // The scroll limit is the column's full height less three cards; ten cards of height 1
        // would give 7.
        Assert.Equal(h * males - 3f * h, column.topLimit, 3);
        // The sequences are compared in order, so a card in the wrong place fails even when the
        // counts above agree.
        Assert.Equal(column.characterData.SelectMany(d => d.maleGUIDs), column.mannequins.Select(m => m.CharacterReferenceGuid));
        Assert.All(column.mannequins, m => Assert.Equal(0.4f, m.Transform.LocalScale.X, 3));

        // Hidden, the drawer waits just off the right edge; the tab's tap slides it in by its width.
        float right = room.System.cameraSize.X / 2f;
        Assert.Equal(right, room.Master.Transform.LocalPosition.X, 2);
        var tab = room.Master.Object.GetComponentInChildren<PaletteToggle>()!;
        room.Game.Tap(room.System, new Vector2(tab.Transform.Position.X, tab.Transform.Position.Y));
        Assert.Equal(State.Visible, room.Master.IsShowing);
        room.Game.Host.Step(60);
        Assert.Equal(right - room.Master.paletteWidth, room.Master.Transform.LocalPosition.X, 2);
        Assert.Empty(room.Game.Errors());
    }

    /// <summary>
    /// The two distances bracket the point at which a drag turns into a copy: 2.1 units is still
    /// too short, 2.5 is enough.
    /// </summary>
    [Theory]
    [InlineData(2.1f, false)]
    [InlineData(2.5f, true)]
    public void A_card_dragged_far_enough_left_puts_an_untracked_copy_under_the_finger(float left, bool copies)
    {
        using var room = new Room();
        room.Master.TogglePalette();
        room.Game.Host.Step(90);
        var mannequin = room.Column.mannequins[1];
        var start = new Vector2(mannequin.Transform.Position.X, mannequin.Transform.Position.Y + 0.3f);
        // Without this check the 2.1 case could pass simply because the press missed the
        // mannequin.
        Assert.True(mannequin.IsOverlapPoint(start));
        int before = CopiesIn(room).Count;
        var host = room.Game.Host;
        host.PointerDown(0, room.Screen(start));
        host.Step();
        // The drag is cut into ten equal moves with a frame after each, 0.25 units apiece for the
        // 2.5 case, and reaches its full length on the last.
        for (int i = 1; i <= 10; i++)
        {
            host.PointerMove(0, room.Screen(start - new Vector2(left * i / 10f, 0f)));
            host.Step();
        }
        var made = CopiesIn(room);
        // Counted while the finger is still down, since the copy must already exist and be
        // selected before the release.
        Assert.Equal(before + (copies ? 1 : 0), made.Count);
        if (copies)
        {
            // Taking the last entry relies on the new copy coming after older ones in the search
            // order.
            var copy = made.Last();
            Assert.Equal(mannequin.CharacterReferenceGuid, copy.templateGuid);
            Assert.True(copy.IsSelected, "the copy has the finger");
            var palette = (CharacterPalette)SceneBuilder.Instance!.characterPalette!;
            // The drawer's cache must not hold this very object under the guid; the check also
            // passes when the cache holds nothing.
            Assert.NotSame(copy, palette.database.FetchCharacterFromCache(copy.PreferredGuid));
            palette.TogglePalette(State.Visible);
            host.Step(30);
            Assert.False(palette.OnHandleInteractee(copy)); // never a second live instance in the drawer
        }
        host.PointerUp(0, room.Screen(start - new Vector2(left, 0f)));
        host.Step(30);
    }

    [Fact]
    public void A_press_beside_the_cards_picks_nothing_and_a_leftward_drag_only_scrolls()
    {
        using var room = new Room();
        room.Master.TogglePalette();
        room.Game.Host.Step(90);
        var card = room.Column.mannequins[0].Transform.Parent!;
        var start = new Vector2(card.Position.X + 1.5f, card.Position.Y); // on the card's edge, off its mannequin
        // The column is called directly with world points. It still answers with the master
        // palette, so the press is claimed although no character was picked.
        Assert.Same(room.Master, room.Column.OnPointerDown(start, 0));
        Assert.Null(room.Column.draggedCharacter);
        int before = CopiesIn(room).Count;
        // Three units is further than the 2.5 that makes a copy from a card, so the unchanged
        // count comes from the missing pick and not from too short a drag.
        Assert.Same(room.Master, room.Column.OnPointerDrag(start - new Vector2(3f, 0f), 0));
        Assert.Equal(before, CopiesIn(room).Count);
        room.Column.OnPointerUp(start, 0);
    }

    /// <summary>
    /// Only direct children of the room count, which leaves out mannequins nested under their
    /// cards. The reference comparison then drops a character that is itself the drawer's cached
    /// instance.
    /// </summary>
    private static List<CharacterBehaviour> CopiesIn(Room room) =>
        room.System.Object.GetComponentsInChildren<CharacterBehaviour>()
            .Where(c => c.Object.Parent == room.System.Object && !ReferenceEquals(((CharacterPalette)SceneBuilder.Instance!.characterPalette!).database.FetchCharacterFromCache(c.PreferredGuid), c))
            .ToList();
}

/*
 * Checks that an IOObstructTapInput pane keeps taps from an object behind it while a drag across
 * it still scrolls the room. The first test uses a bare scene rig, the second lets a palette
 * switch a blocker on and off, and the third repeats the tap in the packaged Sandbox room. Both
 * tap tests run the same tap with the pane active and then deactivated, which shows that the lamp
 * could be reached at that point.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

public class IOObstructTapInputTests
{
    [Fact]
    public void A_blocker_swallows_taps_meant_for_what_lies_behind_and_passes_drags_on_to_the_scroller()
    {
        using var rig = new SceneRig(views: 2f);
        rig.Start();
        // A lamp fixed in place, as the room's lamps are: it answers taps and takes no pointer.
        var behind = rig.Place<ProbeObject>("Lamp", new Vector3(0, -3, 6), new Vector2(2, 2), setUp: p => p.DownAnswer = () => null);
        // Same centre and size as the lamp, at z 2 against its 6, so a pointer at (0, -3) lies
        // over both.
        var pane = rig.Place<IOObstructTapInput>("Glass", new Vector3(0, -3, 2), new Vector2(2, 2));
        rig.Step();
        Assert.True(pane.IsStatic);
        Assert.False(pane.InteracteeCollider.Enabled);
        Assert.Equal(0, pane.onReleaseFilter.Count);

        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        rig.Up(0, new Vector2(0, -3));
        rig.Step(5);
        Assert.DoesNotContain(behind.Calls, c => c.StartsWith("tap"));
        pane.Object.SetActive(false);
        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        rig.Up(0, new Vector2(0, -3));
        rig.Step(5);
        Assert.Contains(behind.Calls, c => c.StartsWith("tap")); // without the pane the tap reaches it
        pane.Object.SetActive(true);
        rig.Step();

        float before = rig.Camera.Transform.Position.X;
        // The drag goes left by 0.3 a step, 3 units in all, and the camera must answer by moving
        // right.
        rig.Down(1, new Vector2(0, -3));
        rig.Step();
        for (int i = 1; i <= 10; i++) { rig.Move(1, new Vector2(-0.3f * i, -3)); rig.Step(); }
        rig.Up(1, new Vector2(-3, -3));
        rig.Step(30);
        Assert.True(rig.Camera.Transform.Position.X > before + 1f, "the drag scrolled the room");
        Assert.False(pane.IsSelected);
    }

    [Fact]
    public void The_palette_binds_its_blockers_and_shows_them_exactly_while_it_is_shown()
    {
        using var rig = new SceneRig();
        rig.Start();
        var blocker = new SceneObject("Blocker");
        blocker.AddComponent<Velmora.Engine.Physics.BoxCollider2D>();
        var pane = blocker.AddComponent<IOObstructTapInput>();
        var palette = PaletteFixture.Make(rig, setUp: p =>
        {
            blocker.Transform.SetParent(p.Transform);
            p.tapObstruct.Add(pane);
        });
        // The system may be held in either property, so the first that is not null counts.
        Assert.Same(rig.System, pane.LinkedSystem ?? pane.ISystem);
        Assert.False(blocker.ActiveSelf);
        // State.Visible comes twice, so the blocker must also return after it was hidden.
        foreach (var (state, shown) in new[] { (State.Visible, true), (State.Hidden, false), (State.NA, false), (State.Visible, true) })
        {
            palette.TogglePalette(state);
            Assert.Equal(shown, blocker.ActiveSelf);
        }
    }

    [Fact]
    public void In_the_sandbox_the_glass_pane_keeps_taps_from_the_lamp_behind_it()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            // Disposed as the try block ends, before the finally removes the folder it works in,
            // even when an assertion throws.
            using var game = new PackagedGame(user);
            var room = game.Open("Sandbox");
            var lamp = room.Object.GetComponentsInChildren<IOSimpleTap>().Single(t => t.Name == "Lamp");
            var pane = room.Object.GetComponentsInChildren<IOObstructTapInput>().Single();
            int state = lamp.CurrentState;
            // The next assertion makes sure the pane covers this point, or an unchanged lamp would
            // prove nothing.
            var at = new Vector2(lamp.Transform.Position.X, lamp.Bottom + 0.6f);
            Assert.True(pane.MainCollider.OverlapPoint(at));
            game.Tap(room, at);
            Assert.Equal(state, lamp.CurrentState);
            // Without the pane the same tap switches it.
            pane.Object.SetActive(false);
            game.Tap(room, at);
            Assert.NotEqual(state, lamp.CurrentState);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }
}

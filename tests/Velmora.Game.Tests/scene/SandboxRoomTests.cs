/*
 * Runs the packaged game without a window, from boot through the start scene into the sandbox
 * room, then drags one object there. Each stage waits for the one before it: bundles must be
 * loaded before the button is clicked, and the scene change must end before the room is inspected.
 * World positions are turned into screen points by the room's own camera before being injected.
 * User data goes to a temporary folder that is removed at the end.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;

using Velmora.Game.Tests.BuildMode;

namespace Velmora.Game.Tests.Scene;

/// <summary>The packaged sandbox room, opened from the start scene through the scene change and played with injected
/// pointer events, as the window runs it.</summary>
public class SandboxRoomTests
{
    [Fact]
    public void The_sandbox_opens_from_the_start_scene_and_its_objects_are_picked_up_dragged_and_let_go()
    {
        // A fresh GUID folder keeps saves of other runs from influencing this one.
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder.
            using var host = new HeadlessHost(GameBoot.LoadProject(folders));
            var runtime = host.Runtime;
            GameBoot.Configure(runtime, folders);
            var analytics = new RecordingAnalyticsBackend();
            // The recording backend must be in place before the scene opens, since the pick-up
            // event is read back from it later.
            runtime.SetService<IAnalyticsBackend>(analytics);
            Assert.True(GameBoot.OpenFirstScene(runtime, "StartScene"));
            Assert.True(host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 30));
            host.Step();

            int changes = 0;
            // Subscribed before the click so that the change cannot be missed; the wait below ends
            // once the count reaches 1.
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            UiLookup.ButtonLabelled(runtime, "Sandbox").Click();
            Assert.True(host.StepUntil(() => changes == 1, 600));
            Assert.Equal("Sandbox", runtime.Scenes.ActiveScene?.Name);
            Assert.True(host.LogCapture.Contains("Scene Loaded "));
            Assert.Equal(new[] { "StartScene", "Sandbox" }, GameManager.Instance.historyS.NamesFromBottom());

            var system = Assert.IsType<InteractiveSystem>(SceneBuilder.Instance.sceneDelegate.iSystem);
            Assert.Equal("premade_rooms/Sandbox", system.sceneId);
            Assert.Equal("PR", system.townMode);
            Assert.True(system.IsPlayMode());
            var ground = system.mainGround!;
            var objects = runtime.FindAll<IOSimple>().OutsidePalette().ToList();
            Assert.Equal(15, objects.Count); // with the lamp behind its glass pane
            foreach (var o in objects)
            {
                Assert.Same(o, system.GetIEntityByInstanceId(o.GetInstanceID()));
                // Static objects need only be found by instance id; the touch lookup and the depth
                // rule are checked for the others.
                if (o.isStatic) continue;
                Assert.Same(o, system.Objects[o.GetTouchableInstanceID()]);
                // Settled on the band at the depth of its height.
                float mount = o.isFloorMount ? 10f : 0f;
                // Floor-mounted objects sit 10 further back than their height alone gives: a
                // ground depth of 3 would mean an expected z of 13.
                Assert.Equal(ground.GetZOrder(o.Bottom) + mount, o.Transform.Position.Z, 3);
            }
            var camera = system.Camera!;
            host.Step();
            Assert.Equal(-50f, camera.Transform.Position.Z);

            // The teddy bear: picked up, dragged high up the wall past the top, and let go there: the wall drops it to its
            // foot at the floor line, at the floor line's depth.
            var teddy = objects.Single(o => o.Name == "TeddyBear");
            Vector2 Screen(Vector2 world)
            {
                var s = camera.WorldToScreenPoint(new Vector3(world, 0));
                return new Vector2(s.X, s.Y);
            }
            // The grab point is 0.3 above the bottom edge, on the object's horizontal position, so
            // the press lands on its body.
            var grab = new Vector2(teddy.Transform.Position.X, teddy.Bottom + 0.3f);
            host.PointerDown(0, Screen(grab));
            host.Step();
            Assert.Equal(-45f, teddy.Transform.Position.Z);
            // Filtering by name leaves room for other events recorded since boot, as this log is
            // not cleared once the room is open.
            var pick = Assert.Single(analytics.Events, e => e.Name == "PR_Interaction");
            Assert.Equal(new KeyValuePair<string, string>("Entity", "TeddyBear"), pick.Parameters.Single());
            var finger = grab;
            // Ten units of travel in 0.25 steps, one frame each, followed by 40 frames with the
            // finger still so the object can reach the cap.
            for (int i = 0; i < 40; i++)
            {
                finger += new Vector2(0, 0.25f);
                host.PointerMove(0, Screen(finger));
                host.Step();
            }
            host.Step(40);
            Assert.Equal(-0.25f, teddy.Bottom, 3);
            host.PointerUp(0, Screen(finger));
            // The drop takes time, so frames are run until the move sequence is expected to be
            // gone and the resting place can be read.
            host.Step(120);
            Assert.Null(teddy.MoveSequence);
            Assert.Equal(-6f, teddy.Bottom, 3);
            Assert.Equal(ground.GetZOrder(teddy.Bottom), teddy.Transform.Position.Z, 3);

            // Errors from the whole session count, boot included, and their text becomes the
            // failure message.
            var errors = host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.ToString()).ToList();
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            // An IOException during the delete is swallowed, so a locked file neither fails the
            // test nor hides an earlier assertion.
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }
}

/*
 * Tests the photo feature of a room: the size and name of the picture, the button, the shot
 * itself, and saving or discarding the result. PhotoRig builds the user interface and a camera
 * template in code and points the gallery at a temporary folder. A shot runs as a sequence that
 * locks the back button, renders the room once into a texture, flashes and opens a preview. Saving
 * or discarding then shrinks the preview and releases the texture. The last test repeats a shot in
 * the packaged rooms.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Game.Tests.Core;

public class ScreenShotCameraTests
{
    /// <summary>
    /// The heights fit 4096 × 11.52 / width, rounded down. As a float, 11.52 is slightly larger
    /// than 11.52, so the first row gives 4095 and not 4096. A width of 11.5 gives 4103, which is
    /// refused when the largest side is 4096 and accepted at 8192. A width of 1e9 would leave less
    /// than one pixel of height.
    /// </summary>
    [Theory]
    // the float width, the largest texture side, the height (0: refused)
    [InlineData(11.52f, 4096, 4095)]
    [InlineData(23.04f, 4096, 2047)]
    [InlineData(34.56f, 4096, 1365)]
    [InlineData(11.5f, 4096, 0)]
    [InlineData(11.5f, 8192, 4103)]
    [InlineData(0f, 4096, 0)]
    [InlineData(-3f, 4096, 0)]
    [InlineData(float.NaN, 4096, 0)]
    [InlineData(float.PositiveInfinity, 4096, 0)]
    [InlineData(1e9f, 4096, 0)]
    public void The_picture_height_comes_from_the_float_width_in_double_precision_and_impossible_sizes_are_refused(float width, int max, int height)
    {
        // Zero in a row stands for a null result, since the method returns no height for a refused
        // size.
        Assert.Equal(height == 0 ? null : height, ScreenShotCamera.PictureHeight(width, max));
    }

    [Fact]
    public void The_file_name_is_the_local_time_in_the_invariant_culture()
    {
        // This culture formats dates with another calendar by default, so a name built with the
        // current culture would carry a different year. The month comes first: 7 March gives
        // 03-07.
        using var _ = new CultureScope("ar-SA");
        Assert.Equal("ss_03-07-2026_14-05-09.png", ScreenShotCamera.FileName(new DateTime(2026, 3, 7, 14, 5, 9)));
    }

    private const string GameScene = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true,"nextSceneType":"GAME_SCENE"}""";

    /// <summary>A code-built room with the photo camera on the persistent root: its button, preview, dim and flash, and a
    /// camera template; the gallery writes into the test's folder.</summary>
    private sealed class PhotoRig : IDisposable
    {
        public readonly SceneRig Rig;
        public ScreenShotCamera Shot = null!;
        public Button ShotButton = null!;
        public SceneObject Preview = null!, Dim = null!;
        public readonly string Pictures;

        public PhotoRig(Action<SceneRig>? build = null)
        {
            Pictures = Directory.CreateTempSubdirectory("velmora-pictures").FullName;
            // The callback runs while SceneRig is being built and fills the fields declared with
            // null!, so they are usable once the constructor has returned.
            Rig = new SceneRig(build, rootExtras: root =>
            {
                var canvas = new SceneObject("PhotoCanvas", new RectTransform(), root);
                canvas.AddComponent<Canvas>();
                var holder = new SceneObject("Photo", root);
                Shot = holder.AddComponent<ScreenShotCamera>();
                var button = new SceneObject("ShotButton", new RectTransform(), canvas);
                button.AddComponent<Image>();
                ShotButton = button.AddComponent<Button>();
                Shot.cameraButton = ShotButton;
                Shot.rectTransform = (RectTransform)button.Transform;
                Dim = new SceneObject("Dim", new RectTransform(), canvas);
                // Dim, preview and flash start inactive, so a test that finds one active knows
                // that a shot has shown it.
                Dim.SetActive(false);
                Preview = new SceneObject("Preview", new RectTransform(), canvas);
                Preview.SetActive(false);
                var picture = new SceneObject("Picture", new RectTransform(), Preview);
                ((RectTransform)picture.Transform).Size = new Vector2(1500, 760);
                Shot.displayImage = picture.AddComponent<RawImage>();
                var flash = new SceneObject("Flash", new RectTransform(), canvas);
                flash.SetActive(false);
                Shot.cameraFlashImage = flash.AddComponent<Image>();
                Shot.ssBg = Preview;
                Shot.alphaBg = Dim;
                // The template's opaque red background is what later tests look for in the
                // camera's colour and in the first pixel of the saved file.
                var cameraNode = new JsonObject
                {
                    ["name"] = "PhotoCamera",
                    ["components"] = new JsonArray(new JsonObject
                    {
                        ["type"] = typeof(Camera).FullName,
                        ["fields"] = new JsonObject { ["OrthographicSize"] = 5.76f, ["BackgroundColor"] = "FF0000FF" },
                    }),
                };
                Shot.cameraTemplate = new Template(cameraNode);
                // A fixed clock makes the file names predictable and gives two shots in one test
                // the same name on purpose.
                Shot.LocalNow = () => new DateTime(2026, 3, 7, 14, 5, 9);
            });
            // Only the pictures variable gets an answer, which sends the album into the temporary
            // folder instead of the user's own.
            Rig.Runtime.SetService<IPhotoGallery>(new FolderPhotoGallery(n => n == "XDG_PICTURES_DIR" ? Pictures : null));
        }

        public string Album => Path.Combine(Pictures, ScreenShotCamera.Album);

        public void Dispose()
        {
            Rig.Dispose();
            Directory.Delete(Pictures, recursive: true);
        }
    }

    [Fact]
    public void In_play_mode_the_button_slides_in_and_a_tap_flashes_renders_the_whole_room_once_and_zooms_the_preview_in()
    {
        using var p = new PhotoRig(rig => rig.Add<IOSimple>("Toy", new Vector3(1, -8, -45)));
        p.Rig.Start(GameScene);
        // Sixty frames give the button time to slide in to an X of about 100.
        p.Rig.Step(60);
        Assert.True(p.Shot.IsShowing);
        Assert.InRange(p.Shot.rectTransform!.AnchoredPosition.X, 99f, 100f);
        Assert.True(p.ShotButton.Interactable);
        var camera = p.Shot.screenshotCamera!;
        // The camera is centred on the room's collider and not on the current scroll position,
        // which is how the picture can span the whole room.
        Assert.Equal(new Vector3(p.Rig.System.scrollingListner!.MainCollider.Offset.X, p.Rig.System.CameraPosition.Y, -36f), camera.Transform.Position);

        var render = p.Rig.Host.Render;
        // Forgets earlier one-off passes so that the single pass expected below can only come from
        // these taps.
        render.ClearOneOffPasses();
        p.Shot.TakeScreenShot();
        p.Shot.TakeScreenShot();
        Assert.False(p.Rig.Core.Manager.backButton!.Interactable);
        p.Rig.Step(2);
        // Three taps, two before any frame and one while the sequence is running, must give a
        // single render.
        p.Shot.TakeScreenShot();

        var pass = Assert.Single(render.OneOffPasses);
        Assert.Same(camera, pass.Camera);
        // The toy stands at z -45, beyond the camera's -36, and is left out of the picture.
        Assert.DoesNotContain(pass.Items, i => i.SourceName == "Toy");
        int height = ScreenShotCamera.PictureHeight(p.Rig.System.scrollingListner.MainCollider.Size.X, 4096)!.Value;
        Assert.Equal((4096, height), (p.Shot.tex!.Width, p.Shot.tex.Height));
        // The render target is temporary: it is released and detached from the camera once its
        // pixels are in tex.
        Assert.Null(p.Shot.rt);
        Assert.Null(camera.TargetTexture);
        Assert.True(camera.Enabled);
        Assert.True(p.Shot.cameraFlashImage!.Object.ActiveSelf);

        // The sequence ends with the flash hidden, the preview open and the back button usable
        // again. The zoom goes on after that, hence the 40 further frames before the scale is
        // read.
        Assert.True(p.Rig.Host.StepUntil(() => p.Shot.runningSequence is null, 60));
        Assert.False(p.Shot.cameraFlashImage.Object.ActiveSelf);
        Assert.True(p.Preview.ActiveSelf && p.Dim.ActiveSelf);
        Assert.Same(p.Shot.tex, p.Shot.displayImage!.Texture);
        Assert.True(p.Rig.Core.Manager.backButton.Interactable);
        p.Rig.Step(40);
        Assert.Equal(Vector3.One, p.Preview.Transform.LocalScale);
        // With the camera enabled but without a target, the frame draws no pass of it.
        Assert.DoesNotContain(render.Passes, q => q.Camera == camera);
    }

    [Fact]
    public void Save_writes_the_named_png_off_the_frame_and_discard_writes_nothing_both_shrink_the_preview_away()
    {
        using var p = new PhotoRig();
        p.Rig.Start(GameScene);
        // Shots 0 and 1 are saved and shot 2 is discarded, all with the same clock time.
        for (int shot = 0; shot < 3; shot++)
        {
            p.Shot.TakeScreenShot();
            Assert.True(p.Rig.Host.StepUntil(() => p.Shot.runningSequence is null, 60));
            var picture = p.Shot.tex;
            if (shot < 2) p.Shot.SaveImageToDevice();
            else p.Shot.DiscardImage();
            // After 10 frames the preview is still shrinking, and after 40 in all it is hidden and
            // the texture is dropped.
            p.Rig.Step(10);
            Assert.True(p.Preview.ActiveSelf);
            p.Rig.Step(30);
            Assert.False(p.Preview.ActiveSelf || p.Dim.ActiveSelf);
            Assert.Null(p.Shot.tex);
            Assert.NotNull(picture);
            // The file is written in a background task, so the test waits for it before reading
            // the folder. On the third pass this is still the task of the second save.
            p.Shot.LastSave!.Wait(TimeSpan.FromSeconds(20));
        }

        // The second save gets the suffix -2 instead of overwriting the first, and the discarded
        // shot adds no file.
        Assert.Equal(new[] { "ss_03-07-2026_14-05-09-2.png", "ss_03-07-2026_14-05-09.png" },
            Directory.GetFiles(p.Album).Select(Path.GetFileName).Order());
        var image = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(p.Album, "ss_03-07-2026_14-05-09.png")))!;
        Assert.Equal(4096, image.Width);
        // The first four bytes are one RGBA pixel, the opaque red of the template's background.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Pixels[..4]);
        var feedback = p.Rig.Analytics.Events.Where(e => e.Name == "Screenshot").Select(e => e.Parameters.Single(kv => kv.Key == "Feedback").Value);
        Assert.Equal(new[] { "Pass", "Pass", "Fail" }, feedback);
    }

    [Fact]
    public void A_shot_whose_camera_is_gone_or_that_comes_during_a_scene_change_ends_cleanly_without_a_preview()
    {
        using var p = new PhotoRig();
        p.Rig.Start(GameScene);
        // With the camera gone the shot can't render, yet the sequence must still end and release
        // the back button, or the player couldn't leave the room.
        EngineObject.Destroy(p.Shot.screenshotCamera!.Object);
        p.Rig.Step();
        p.Shot.TakeScreenShot();
        p.Rig.Step(30);
        Assert.Null(p.Shot.runningSequence);
        Assert.Null(p.Shot.rt);
        Assert.False(p.Preview.ActiveSelf);
        Assert.True(p.Rig.Core.Manager.backButton!.Interactable);

        // A preview left open when the scene is left closes with it.
        p.Rig.Step();
        // The field still refers to the destroyed camera. It is cleared before the set-up is run
        // again, and the next shot then opens its preview.
        p.Shot.screenshotCamera = null;
        p.Shot.SetUpScreenShotCamera(p.Rig.System);
        p.Shot.TakeScreenShot();
        Assert.True(p.Rig.Host.StepUntil(() => p.Shot.runningSequence is null, 60));
        Assert.True(p.Preview.ActiveSelf);

        GameManager.LoadScene("Start", new JsonObject());
        // Checked before any frame runs: leaving the scene closes the preview and drops the
        // texture inside the LoadScene call, without the shrinking animation.
        Assert.False(p.Preview.ActiveSelf || p.Dim.ActiveSelf);
        Assert.Null(p.Shot.tex);
        p.Shot.TakeScreenShot();
        // A tap during the change starts no sequence and so never locks the back button.
        Assert.Null(p.Shot.runningSequence);
        Assert.True(p.Rig.Core.Manager.backButton.Interactable);
        // Lets the pending change finish before the rig is disposed.
        p.Rig.Core.Settle();
    }

    [Fact]
    public void The_day_and_night_switch_sets_the_photo_background_until_the_scene_is_left()
    {
        IODayNight? switcher = null;
        using var p = new PhotoRig(rig => switcher = rig.Camera.Object.AddComponent<IODayNight>());
        p.Rig.Start(GameScene);
        var camera = p.Shot.screenshotCamera!;
        Assert.Equal(new Color(1, 0, 0, 1), camera.BackgroundColor);
        // Here 0 selects the night colour and 1 the day colour, and the photo camera follows both
        // within the call.
        switcher!.SetLight(0);
        Assert.Equal(switcher.BgNightColor, camera.BackgroundColor);
        switcher.SetLight(1);
        Assert.Equal(switcher.BgDayColor, camera.BackgroundColor);
        // Ends the link to the switch. Going to night afterwards leaves the photo camera at the
        // day colour it had last.
        p.Shot.OnSceneUnload();
        switcher.SetLight(0);
        Assert.Equal(switcher.BgDayColor, camera.BackgroundColor);
    }

    [Fact]
    public void While_the_tutorial_runs_the_button_stays_out_but_follows_the_requested_interactability_and_a_tap_takes_no_shot()
    {
        using var p = new PhotoRig();
        p.Rig.Start(GameScene);
        p.Rig.Core.Manager.LoadTutorialSystem();
        Assert.True(p.Rig.Core.Manager.IsTutorialModeActive);
        // The request to show the button is only half followed during the tutorial: it becomes
        // interactable but stays off screen at an X of about -100. TakeScreenShot therefore has to
        // refuse the tap itself.
        p.Shot.ToggleButtonVisibility(State.Visible);
        p.Rig.Step(60);
        Assert.False(p.Shot.IsShowing);
        Assert.InRange(p.Shot.rectTransform!.AnchoredPosition.X, -100f, -99f);
        Assert.True(p.ShotButton.Interactable);
        p.Shot.TakeScreenShot();
        Assert.Null(p.Shot.runningSequence);
        Assert.Null(p.Shot.tex);
    }

    [Fact]
    public void Every_packaged_room_gives_a_picture_of_its_whole_width()
    {
        // A user folder made for this test keeps its saves apart, and it is removed even when a
        // room fails.
        var user = Scene.PackagedGame.UserFolder();
        try
        {
            using var game = new Scene.PackagedGame(user);
            foreach (var room in new[] { "Sandbox", "Kitchen", "Hall", "Bedroom", "Cafe" })
            {
                var s = game.Open(room);
                game.Host.Step(30);
                var shot = (ScreenShotCamera)GameManager.Instance.ScreenShotCamera!;
                shot.TakeScreenShot();
                Assert.True(game.Host.StepUntil(() => shot.runningSequence is null, 120), room);
                Assert.True(shot.tex is { Width: 4096 }, room);
                Assert.Equal(ScreenShotCamera.PictureHeight(s.scrollingListner!.MainCollider.Size.X, 4096), shot.tex!.Height);
                // Allows 0.01 for rounding. A collider narrower than the view would give a picture
                // that shows less than the player sees.
                Assert.True(s.scrollingListner.MainCollider.Size.X >= s.cameraSize.X - 0.01f, room + ": the picture spans less than the view");
                shot.DiscardImage();
                // Gives the preview time to shrink away before going back, so the next room starts
                // without an open picture.
                game.Host.Step(40);
                game.Back();
            }
        }
        finally { Scene.PackagedGame.Remove(user); }
    }
}

/*
 * Checks how a room is written to its JSON document and restored from it, using whole runs of a
 * SceneRig. A test writes a document to disk or places furniture, starts the rig so that the
 * restore runs, and then examines the objects, the log, the frame count or the text left by Stop
 * or BackgroundStep. Where a second run must read what the first one wrote, two rigs use the same
 * temporary folder one after the other, and a finally block deletes it. Restore times are compared
 * with a measured start of an empty room, not with fixed frame counts.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class InteractiveSystemDocumentTests
{
    private const string Document = "premade_rooms/Test.json";
    private const string PlayOnly = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true,"onlyPlayScene":true}""";
    private const string Build = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""";

    /// <summary>
    /// Loads the furniture templates before the caller can call Start, because the restore looks up
    /// each record's template by its guid. Passing the same folder to two rooms in turn lets the
    /// second read the first one's document.
    /// </summary>
    private static SceneRig Room(string? folder = null, Action<SceneRig>? build = null, float views = 1f)
    {
        var rig = new SceneRig(build, folder: folder, views: views);
        Furniture.Load(rig);
        return rig;
    }

    /// <summary>The frames a change into the room takes with an empty document (the restore adds one per object).</summary>
    private static int EmptyStartFrames()
    {
        using var rig = Room();
        rig.Start();
        return rig.StartFrames;
    }

    /// <summary>
    /// Reads the document back from external storage. A missing file fails with its name, and a
    /// root that is not a JSON object fails at the cast.
    /// </summary>
    private static JsonObject Saved(SceneRig rig, string name = Document) =>
        (JsonObject)JsonNode.Parse(rig.External.ReadText(name) ?? throw new InvalidOperationException(name + " was not written"))!;

    /// <summary>
    /// Writes the text straight to disk without parsing it, so damaged documents can be set up too.
    /// Call it before Start, since the restore reads the file then. The folder is created first
    /// because File.WriteAllText does not create it.
    /// </summary>
    private static void Put(SceneRig rig, string text, string name = Document)
    {
        var path = Path.Combine(rig.External.Root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_export_is_compact_json_of_what_the_player_placed_and_nothing_else()
    {
        using var rig = Room(build: r =>
        {
            r.Add<IOSimple>("Authored", new Vector3(-3, -3, 4));                   // no template: the scene places it
            var marker = r.Add<ChildrenSerializer>("Group", new Vector3(2, -2, 0));
            // Grouped has a template guid, so a missing guid cannot be what keeps it out of the
            // export, as it can for Authored.
            r.Add<IOSimple>("Grouped", new Vector3(2, -2, 0), parent: marker.Object).templateGuid = Furniture.Toy;
        });
        rig.Start();
        var cup = Furniture.Make<IOSimple>(rig, Furniture.Cup, new Vector3(1, -3, 4));
        // This toy and the next both have a valid template. One is left out with the id CHARACTER,
        // the other while inactive.
        Furniture.Make<IOSimple>(rig, Furniture.Toy, new Vector3(2, -3, 4)).id = ID.CHARACTER;
        Furniture.Make<IOSimple>(rig, Furniture.Toy, new Vector3(3, -3, 4)).Object.SetActive(false);

        var text = JsonHelper.ToCompactString(rig.System.ExportJSON());

        // The whole text is compared, so key order, the lack of spaces and whole numbers without a
        // decimal part all count as part of the format.
        Assert.Equal("{\"items\":[{\"name\":\"Cup\",\"guid\":\"" + Furniture.Cup + "\",\"path\":\"objects/cup\",\"pos\":[1,-3,4]," +
                     "\"localPos\":[1,-3,4],\"rot\":[0,0,0,1]}],\"cameraLocalPos\":[0,-5,-50]}", text);
        Assert.Equal("Cup", cup.Name); // restored objects carry the template's name, not a copy's
    }

    [Fact]
    public void Furniture_saves_what_stands_on_its_surfaces_and_a_second_run_puts_it_all_back()
    {
        int empty = EmptyStartFrames();
        var folder = Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Vector3 cupLocal, toyLocal;
            using (var rig = Room(folder))
            {
                rig.Start();
                var cabinet = Furniture.Make<IOWrapper>(rig, Furniture.Cabinet, new Vector3(0, -4.5f, 8));
                var top = (IEGroundSurface)cabinet.entities[0];
                var shelf = (IEShelf)cabinet.entities[2];
                var cup = Furniture.Make<IOSimple>(rig, Furniture.Cup, new Vector3(-0.5f, -2, -45));
                var toy = Furniture.Make<IOSimple>(rig, Furniture.Toy, new Vector3(0.5f, -3.9f, -45));
                // Made with Add and not from a template, so it has no guid, and it is handed its
                // system by hand. It shows what happens to an object that can be saved but not
                // restored.
                var note = rig.Add<IOSimple>("Note", new Vector3(1, -2, -45));
                note.SetISystem(rig.System);
                Assert.True(top.OnHandleInteractee(cup));
                Assert.True(top.OnHandleInteractee(note));
                Assert.True(shelf.OnHandleInteractee(toy));
                // Gives movement onto the surfaces time to end before the local positions are
                // read. The second run is compared with these exact values.
                rig.Step(60);
                cupLocal = cup.Transform.LocalPosition;
                toyLocal = toy.Transform.LocalPosition;

                var record = (JsonObject)rig.System.ExportJSON()["items"]![0]!;
                Assert.Equal(Furniture.Cabinet, record["guid"]!.GetValue<string>());
                var children = (JsonArray)record["children"]!;
                Assert.Equal(3, children.Count);
                // The children array lines up with the cabinet's entities: Top at 0, the shelf at
                // 2. The null holds slot 1, without which the toy would come back on the wrong
                // entity.
                Assert.Null(children[1]);
                Assert.Equal("Top", children[0]!["name"]!.GetValue<string>());
                Assert.Equal(new[] { "Cup", "Note" }, ((JsonArray)children[0]!["children"]!).Select(c => c!["name"]!.GetValue<string>()));
                Assert.Equal("", children[0]!["children"]![1]!["guid"]!.GetValue<string>()); // no template: written, not restorable
                Assert.Equal("Toy", children[2]!["children"]![0]!["name"]!.GetValue<string>());
                // The document has to be on disk before the second rig opens the same folder.
                rig.Stop();
            }

            using (var rig = Room(folder))
            {
                rig.Start();
                var cabinet = Assert.Single(rig.System.Objects.Values.OfType<IOWrapper>());
                Assert.True(cabinet.IsStatic);
                var cup = rig.System.Objects.Values.Single(o => o.TemplateGuid == Furniture.Cup);
                var toy = rig.System.Objects.Values.Single(o => o.TemplateGuid == Furniture.Toy);
                // The parent must be the surface entity itself, not the cabinet, or the local
                // positions compared below would refer to another origin.
                Assert.Same(cabinet.entities[0], cup.Parent);
                Assert.Same(cabinet.entities[2], toy.Parent);
                Assert.Equal(cupLocal, cup.Transform.LocalPosition);
                Assert.Equal(toyLocal, toy.Transform.LocalPosition);
                Assert.DoesNotContain(rig.System.Objects.Values, o => o.Name == "Note");
                // Said once, by name, as a warning.
                Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "A saved object without a template GUID is skipped: Note");
                Assert.False(rig.Log.Contains(" Not Found"));
                Assert.Equal(empty + 1, rig.StartFrames); // one frame for the one top-level record
            }
        }
        finally
        {
            SceneRig.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_restore_takes_one_frame_per_restored_object_and_logs_an_unknown_template_twice()
    {
        int empty = EmptyStartFrames();
        using var rig = Room();
        // Of these three records only the first and the last have a known template, so the restore
        // adds two frames and the unknown one costs none.
        Put(rig, "{\"items\":[" +
                 "{\"guid\":\"" + Furniture.Recording + "\",\"pos\":[1,-3,4],\"rot\":[0,0,0,1]}," +
                 "{\"guid\":\"0123456789abcdef0123456789abcdef\",\"pos\":[0,-3,4]}," +
                 "{\"guid\":\"" + Furniture.Toy + "\",\"pos\":[2,-3,4]}]}");
        rig.Start();

        Assert.Equal(empty + 2, rig.StartFrames);
        Assert.Equal(2, rig.Log.Entries.Count(e => e.Message.Contains("0123456789abcdef0123456789abcdef")
                                                    && !e.Message.Contains("could not be restored by this build"))); // and the one summary
        Assert.True(rig.Log.Contains("<color=#00ffff>0123456789abcdef0123456789abcdef Not found \n JSON : "));
        Assert.True(rig.Log.Contains("0123456789abcdef0123456789abcdef not found"));
        var restored = rig.System.Objects.Values.OfType<RecordingObject>().Single();
        // The object notes its own state while its record is being restored: by then it is
        // initialised and registered, and already stands at the record's x of 1.
        Assert.Equal("init True, registered True, x 1", restored.SeenAtRestore);
        Assert.True(rig.Log.Contains("Time Taken to parse json file is "));
    }

    /// <summary>
    /// With tracks at -5 and -15, a height of -9 is 4 away from one and 6 from the other and is
    /// written as -5, while -11 is 6 and 4 away and becomes -15. At -10 both are 5 away and -15 is
    /// written. The "first" track in the notes below is therefore the lower one, not the first in
    /// the array.
    /// </summary>
    [Theory]
    [InlineData(-9f, -5f)]
    [InlineData(-11f, -15f)]
    [InlineData(-10f, -15f)]   // equally near: the first track
    [InlineData(-300f, -15f)]  // near none of them: the first track
    public void The_camera_height_is_written_as_the_nearest_track(float y, float written)
    {
        using var rig = new SceneRig(r => r.System.multilevelCameraTracks = new[] { -5f, -15f });
        rig.Start();
        rig.Camera.Transform.LocalPosition = new Vector3(0, y, -50);
        var camera = rig.System.ExportJSON()["cameraLocalPos"]!.AsArray();
        Assert.Equal(written, camera[1]!.GetValue<float>());
    }

    [Fact]
    public void Going_to_the_background_lets_go_of_held_objects_and_saves_like_leaving_once_the_scene_runs()
    {
        using var rig = Room(build: r =>
        {
            r.System.gameplay.sceneItems.Add(r.Add<IOSimple>("Lamp", new Vector3(-4, -2, 6)));
            r.System.creator.skinnedBgs.Add(r.Add<Velmora.Game.BuildMode.IESkinnedBG>("Wall", new Vector3(0, -3, 30)));
        });
        // This record restores as a BackgroundWhileRestoring, which keeps in DocumentAfter what
        // the file held after the notice. A save of the half-restored room would have replaced
        // this text.
        var document = "{\"items\":[{\"guid\":\"" + Furniture.Saver + "\",\"pos\":[3,-3,4]}]}";
        Put(rig, document);

        rig.Start();
        // Sent to the background while the restore ran: nothing was written then.
        Assert.Equal(document, rig.System.Objects.Values.OfType<BackgroundWhileRestoring>().Single().DocumentAfter);
        var cup = Furniture.Make<IOSimple>(rig, Furniture.Cup, new Vector3(1, -8, 4));
        rig.Step();
        rig.Down(0, new Vector2(1, -8));
        rig.Step(3);
        Assert.True(cup.IsSelected);

        rig.Runtime.NotifyBackground();
        // No frame is stepped after this call, so both the release of the cup and the save must be
        // done by the time the notice has been delivered.
        rig.Runtime.DeliverPlatformNotices();

        Assert.False(cup.IsSelected);
        var saved = Saved(rig);
        Assert.Equal(new[] { "items", "cameraLocalPos", "SkinnedBG", "SceneItems" }, saved.Select(p => p.Key));
        // The restored object comes before the one placed later.
        Assert.Equal(new[] { Furniture.Saver, Furniture.Cup }, saved["items"]!.AsArray().Select(i => i!["guid"]!.GetValue<string>()));
        // The lamp was added at z 6 but is saved at 18.75, so the scene has changed its depth
        // meanwhile; x and y are as placed.
        Assert.Equal("""{"pos":[-4,-2,18.75],"rot":[0,0,0,1]}""", JsonHelper.ToCompactString(saved["SceneItems"]!["Lamp"]));
        // The colour is a string that itself holds JSON, hence the escaped quotes, and a missing
        // sprite is written as null instead of being left out.
        Assert.Equal("""{"spriteGuid":null,"customColor":"{\"r\":1,\"g\":1,\"b\":1,\"a\":1}"}""",
            JsonHelper.ToCompactString(saved["SkinnedBG"]!["Wall"]));

        // Kept in a local so that the stopped system itself can be asked below.
        var system = rig.System;
        rig.Stop();
        saved = Saved(rig);
        Assert.True(saved.ContainsKey("SceneItems"));
        Assert.False(system.IsSceneRunning); // once the stop has begun the background writes nothing more
    }

    [Fact]
    public void During_a_pan_that_turned_the_input_off_the_background_still_saves()
    {
        using var rig = Room(views: 3f);
        rig.Start();
        Furniture.Make<IOSimple>(rig, Furniture.Cup, new Vector3(1, -3, 4));
        rig.System.scrollingListner!.PanCameraSmoothly(0f, 10f, 0f, 1f, true);
        // Confirms that the pan has really taken the input system away. No frame passes before the
        // save, so the save has to work while it is null.
        Assert.Null(rig.System.iInputSystem);
        rig.System.BackgroundStep();
        Assert.Equal(Furniture.Cup, Saved(rig)["items"]![0]!["guid"]!.GetValue<string>());
    }

    [Fact]
    public void A_play_only_scene_writes_no_papers_on_either_path()
    {
        // A wall is registered, so the missing SkinnedBG key must come from the play-only request
        // and not from an empty list.
        using var rig = Room(build: r =>
            r.System.creator.skinnedBgs.Add(r.Add<Velmora.Game.BuildMode.IESkinnedBG>("Wall", new Vector3(0, -3, 30))));
        rig.Start(PlayOnly);
        rig.System.BackgroundStep();
        Assert.False(Saved(rig).ContainsKey("SkinnedBG"));
        rig.Stop();
        Assert.False(Saved(rig).ContainsKey("SkinnedBG"));
        // SceneItems is present although no scene item was added, so a play-only scene drops just
        // the papers.
        Assert.True(Saved(rig).ContainsKey("SceneItems"));
    }

    [Fact]
    public void Without_a_usable_scene_id_the_scene_opens_empty_and_saves_nothing()
    {
        using var rig = Room();
        rig.Start("""{"playMode":true}""");
        // Two saves are asked for but a single message is expected: the missing id is not reported
        // again for each save.
        rig.System.BackgroundStep();
        rig.System.BackgroundStep();
        Assert.Equal(1, rig.Log.Entries.Count(e => e.Message.Contains("no scene id")));
        // A root folder that was never created also counts as nothing written. Testing for it
        // first keeps EnumerateFiles from throwing.
        Assert.False(Directory.Exists(rig.External.Root) && Directory.EnumerateFiles(rig.External.Root, "*", SearchOption.AllDirectories).Any());

        using var refused = Room();
        // This id would lead out of the storage folder. It yields no document name, and the last
        // check looks at the place where such a path would have ended up.
        refused.Start("""{"sceneId":"../outside","playMode":true}""");
        refused.Stop();
        Assert.Null(refused.System.DocumentName);
        Assert.Equal(1, refused.Log.Entries.Count(e => e.Message.Contains("opens empty and saves nothing")));
        Assert.False(File.Exists(Path.Combine(refused.Folder, "user", "outside.json")));
    }

    [Fact]
    public void A_selection_scene_keeps_only_its_camera_under_its_scene_name()
    {
        using var rig = new SceneRig(r => r.System.multilevelCameraTracks = new[] { -5f, -15f });
        rig.Start("""{"sceneId":"Room","nextSceneType":"SCENE_SELECTION"}""");
        // A height of -2 is 3 away from the track at -5 and 13 from the one at -15, so -5 is
        // written.
        rig.Camera.Transform.LocalPosition = new Vector3(0, -2, -50);
        rig.Stop();
        Assert.Equal("""{"cameraLocalPos":[0,-5,-50]}""", rig.External.ReadText("Room.json"));
    }

    [Fact]
    public void The_camera_memory_of_the_run_wins_over_the_document_and_a_new_run_starts_from_the_document()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = Room(folder, views: 3f))
            {
                rig.Start();
                rig.System.scrollingListner!.ChangeCameraPosition(5f);
                rig.Step(2);
                Assert.Equal(5f, rig.Camera.Transform.LocalPosition.X);
                rig.Stop();
                Assert.Equal(5f, Saved(rig)["cameraLocalPos"]![0]!.GetValue<float>());

                // The key is the scene name directly followed by the scene id. The memory now says
                // x 2 while the saved document says 5, so the result shows which of them wins.
                CameraMemory.Of(rig.Runtime).Set("Room" + "premade_rooms/Test", new Vector3(2, -5, -50));
                rig.System.scrollingListner.InitializeCameraPosition(Saved(rig));
                Assert.Equal(2f, rig.System.scrollingListner.camPosition.X);
            }
            // The camera memory is looked up by runtime and this rig has a new one, so the x of 5
            // can only come from the document.
            using (var rig = Room(folder, views: 3f))
            {
                rig.Start();
                rig.Step(2);
                Assert.Equal(5f, rig.Camera.Transform.LocalPosition.X);
            }
        }
        finally
        {
            SceneRig.DeleteFolder(folder);
        }
    }

    /// <summary>
    /// Three kinds of damage: text that is not JSON, JSON whose root is not an object, and an
    /// object whose fields have the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"items":{"a":1},"cameraLocalPos":[1,2]}""")]
    public void A_damaged_document_is_set_aside_and_the_scene_opens_from_its_own_content(string text)
    {
        using var rig = Room(build: r => r.Add<IOSimple>("Authored", new Vector3(0, -8, 0)));
        Put(rig, text);
        rig.Start();
        Assert.Single(rig.System.Objects.Values);
        Assert.Equal(new Vector3(0, -5, -50), rig.Camera.Transform.LocalPosition);
        var aside = Assert.Single(DamagedFiles.Copies(Path.GetDirectoryName(Path.Combine(rig.External.Root, Document))!, Path.GetFileName(Document)));
        Assert.Equal(text, File.ReadAllText(aside));
        rig.Stop();
        // The damaged text lives on in the copy, while the stop writes a valid object under the
        // document's own name.
        Assert.IsType<JsonObject>(JsonNode.Parse(rig.External.ReadText(Document)!));
    }

    [Fact]
    public void Hand_edited_records_are_mended_where_they_can_be_and_skipped_where_not()
    {
        int empty = EmptyStartFrames();
        using var rig = Room();
        Put(rig, "{\"items\":[" +
                 "{\"guid\":\"" + Furniture.Cup + "\",\"pos\":[1,-3,4],\"rot\":[0,0,2,0]}," +      // not a unit rotation
                 "{\"guid\":\"" + Furniture.Cup + "\",\"pos\":[2,-3,4],\"rot\":[1]}," +            // short rotation
                 "{\"guid\":\"" + Furniture.Cup + "\",\"localPos\":[3,-3,4]}," +                 // no world position
                 "{\"guid\":\"" + Furniture.Cup + "\",\"pos\":\"here\"}," +                      // no usable position
                 "{\"guid\":\"" + Furniture.Throwing + "\",\"pos\":[4,-3,4]}," +                 // its own record fails
                 "{\"guid\":7}]}");
        rig.Start();

        var cups = rig.System.Objects.Values.Where(o => o.TemplateGuid == Furniture.Cup).OrderBy(o => o.Transform.Position.X).ToList();
        Assert.Equal(new[] { 1f, 2f, 3f }, cups.Select(c => c.Transform.Position.X));
        // The rotation [0,0,2,0] has length 2, and dividing by it gives [0,0,1,0]. The
        // single-number rotation cannot be mended this way and becomes the identity.
        Assert.Equal(new Quaternion(0, 0, 1, 0), cups[0].Transform.Rotation);
        Assert.Equal(Quaternion.Identity, cups[1].Transform.Rotation);
        Assert.True(rig.Log.Contains("without a position"));
        Assert.True(rig.Log.Contains("The saved object " + Furniture.Throwing + " could not be restored."));
        // Six records add three frames, one for each restored cup. The throwing object stays in
        // the scene but adds none.
        Assert.Equal(empty + 3, rig.StartFrames);
        Assert.Single(rig.System.Objects.Values, o => o.TemplateGuid == Furniture.Throwing); // it stays where it was made
    }

    [Fact]
    public void Records_this_build_cannot_restore_are_kept_aside_before_the_first_save_and_far_positions_come_back_inside()
    {
        const string unknown = "0badc0de0badc0de0badc0de0badc0de";
        // The largest float is about 3.4e38, so 3e38 can still be read and moved into the room,
        // while 1e39 cannot. With the unknown Rocket that makes two records skipped.
        var text = "{\"items\":[" +
                   "{\"name\":\"Cup\",\"guid\":\"" + Furniture.Cup + "\",\"pos\":[1,-3,4]}," +
                   "{\"name\":\"Rocket\",\"guid\":\"" + unknown + "\",\"pos\":[2,-3,4]}," +          // made by a build with more content
                   "{\"name\":\"FarCup\",\"guid\":\"" + Furniture.Cup + "\",\"pos\":[3e38,-3e38,4]}," + // finite, far outside
                   "{\"name\":\"HugeCup\",\"guid\":\"" + Furniture.Cup + "\",\"pos\":[1e39,-3,4]}]}";  // not a float
        var folder = Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = Room(folder))
            {
                Put(rig, text);
                rig.Start();

                var warning = Assert.Single(rig.Log.Entries, e => e.Message.Contains("could not be restored by this build"));
                Assert.Contains($"Rocket ({unknown})", warning.Message);
                Assert.Contains($"HugeCup ({Furniture.Cup})", warning.Message);
                Assert.StartsWith("2 saved object(s)", warning.Message);
                var aside = Assert.Single(DamagedFiles.Copies(Path.Combine(rig.External.Root, "premade_rooms"), "Test.json"));
                Assert.Equal(text, File.ReadAllText(aside));

                var cups = rig.System.Objects.Values.Where(o => o.TemplateGuid == Furniture.Cup).OrderBy(o => o.Transform.Position.X).ToList();
                Assert.Equal(2, cups.Count);
                var far = cups[1].Transform.Position;
                // The far cup keeps the side its record named: a positive x ends between the
                // middle and the right edge of the view. Its y becomes the ground's, and its depth
                // follows from its bottom edge.
                Assert.True(far.X <= SceneRig.ViewWidth / 2 && far.X > 0, $"x {far.X}");
                Assert.Equal(rig.Ground!.Transform.Position.Y, far.Y);
                Assert.Equal(rig.Ground.GetZOrder(cups[1].Bottom), far.Z);
                Assert.True(rig.Log.Contains("lay far outside the room"));

                rig.Stop();
                // Only the two cups are saved again. From here on the Rocket record exists nowhere
                // but in the copy set aside earlier.
                Assert.Equal(2, Saved(rig)["items"]!.AsArray().Count);
                Assert.Equal(text, File.ReadAllText(aside)); // the save went to the document, not over the copy
            }
            using (var rig = Room(folder))
            {
                rig.Start(); // nothing skipped this time: no second copy
                Assert.Single(DamagedFiles.Copies(Path.Combine(rig.External.Root, "premade_rooms"), "Test.json"));
                Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains("could not be restored by this build"));
            }
        }
        finally
        {
            SceneRig.DeleteFolder(folder);
        }
    }

    [Fact]
    public void Numbers_are_written_and_read_the_same_under_a_comma_decimal_culture()
    {
        // German formatting would write 1.25 as 1,25, which a JSON array reads as two numbers. The
        // scope covers both the writing and the reading run.
        using var culture = new CultureScope("de-DE");
        var folder = Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = Room(folder))
            {
                rig.Start();
                Furniture.Make<IOSimple>(rig, Furniture.Cup, new Vector3(1.25f, -3.5f, 4.75f));
                rig.Stop();
                Assert.Contains("[1.25,-3.5,4.75]", rig.External.ReadText(Document));
            }
            using (var rig = Room(folder))
            {
                rig.Start();
                // Exact equality works because 1.25, -3.5 and 4.75 have exact binary forms and
                // lose nothing on the way through text.
                Assert.Equal(new Vector3(1.25f, -3.5f, 4.75f), rig.System.Objects.Values.Single().Transform.Position);
            }
        }
        finally
        {
            SceneRig.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_packaged_document_is_read_until_the_game_writes_its_own()
    {
        using var rig = Room();
        var packaged = Path.Combine(rig.PackagedStorage, Document);
        Directory.CreateDirectory(Path.GetDirectoryName(packaged)!);
        // Placed in packaged storage only, so the toy found after the start must come from there.
        // The stop then writes to external storage.
        File.WriteAllText(packaged, "{\"items\":[{\"guid\":\"" + Furniture.Toy + "\",\"pos\":[1,-3,4]}]}");
        rig.Start(Build);
        Assert.Single(rig.System.Objects.Values, o => o.TemplateGuid == Furniture.Toy);
        rig.Stop();
        Assert.NotNull(rig.External.ReadText(Document));
    }
}

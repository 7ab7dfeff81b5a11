using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content;
using Velmora.ContentBuilder.Content.Rooms;
using Velmora.ContentBuilder.Content.Scenes;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

using Velmora.Game.Scene;

namespace Velmora.ContentBuilder.Tests.Content;

/// <summary>The committed data folder read the way the game reads it: every bundle through the engine, on a headless runtime.</summary>
public class VelmoraContentTests
{
    private const float Epsilon = 1e-4f;

    private static string DataFolder() =>
        ContentBuild.DataFolder(ContentBuild.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("Velmora.sln not found"));

    private static (HeadlessHost Host, AssetDatabase Db) Open()
    {
        var data = DataFolder();
        var host = new HeadlessHost(ProjectSettingsLoader.Load(data));
        EngineRuntime.Current = host.Runtime;
        // The game's own start-up: its services and loaders, and every bundle of the project opened.
        var user = Path.Combine(Path.GetTempPath(), "velmora-content-user-" + Guid.NewGuid().ToString("N"));
        Velmora.Game.GameBoot.Configure(host.Runtime, new Velmora.Engine.Platform.DataFolders(user, data));
        var db = host.Runtime.GetSystem<AssetDatabase>();
        foreach (var name in host.Runtime.Project.Bundles) Assert.NotNull(db.GetOpenBundle(name));
        return (host, db);
    }

    [Fact]
    public void EveryAssetLoads_EveryTemplateInstantiates_AndEverySceneOpens_WithoutAComplaint()
    {
        var (host, db) = Open();
        using var _ = host;
        var rt = host.Runtime;
        Assert.Equal(new[]
            {
                SplashScene.Name, IntroScene.Name, CoreContent.SelectionScene, CoreContent.HomeScene,
                "Mansion01", "Mansion02", "PizzaShop", "IceCreamShop", "HatShop", "PurseShop", "ShoeShop", "ClothesShop", "CoffeeCafe",
                KitchenContent.KitchenName, KitchenContent.HallName, BedroomContent.Name, NurseryContent.Name, CafeContent.Name, CoreContent.StartScene, SandboxRoom.Name,
                SandboxRoom.CustomRoomName, ExpressionTestContent.Name, OldPapersContent.Name,
            },
            rt.Project.BuildList);
        Assert.Equal(new[] { "core", "fonts", "objects", "rooms", "showcase", "sounds", "sprites" }, rt.Project.Bundles);

        int templates = 0, scenes = 0;
        foreach (var bundle in db.OpenBundles)
        {
            foreach (var e in bundle.Entries)
            {
                string what = $"{bundle.Name}:{e.Path}";
                switch (e.Kind)
                {
                    case "texture": Assert.True(db.Load<Texture2D>(e.Path) is not null, what); break;
                    case "sprite": Assert.True(db.Load<Sprite>(e.Path) is not null, what); break;
                    case "sound": Assert.True(db.Load<AudioClip>(e.Path) is { Length: > 0 }, what); break;
                    case "font": Assert.True(db.Load<FontAsset>(e.Path) is not null, what); break;
                    case "text": Assert.True(db.Load<TextAsset>(e.Path) is not null, what); break;
                    case "data" when e.Path == bundle.Name: CheckAssetTable(db, bundle, e); break;
                    case "data":
                        // Tables whose type the game does not define yet cannot be read into anything.
                        if (DataTypeIsKnown(bundle, e)) Assert.True(db.Load<object>(e.Path) is not null, what);
                        break;
                    case "video": CheckVideo(bundle, e); break;
                    case "animator": Assert.True(db.Load<Velmora.Engine.Animation.AnimatorController>(e.Path) is not null, what); break;
                    case "template":
                    {
                        if (bundle.Name == ObjectTemplates.Bundle) templates++;
                        var template = db.Load<Template>(e.Path);
                        Assert.True(template is not null, what);
                        var copy = Instantiation.Instantiate(template!);
                        CheckBuilt(copy, what);
                        EngineObject.DestroyImmediate(copy);
                        break;
                    }
                    case "scene":
                    {
                        scenes++;
                        var scene = rt.Scenes.LoadNow(e.Name);
                        Assert.True(scene is { IsLoaded: true }, what);
                        host.Step(2);
                        foreach (var root in scene!.RootObjects) CheckBuilt(root, what);
                        break;
                    }
                    default: Assert.Fail($"{what} has the kind '{e.Kind}', which nothing reads"); break;
                }
            }
        }

        // The sandbox's objects, the kitchen's food and toys, its seven pieces of furniture, the puff and the build palette;
        // the bedroom's five pieces of furniture and its water gun; the characters' garments, shoes, eight wear items, the adult, the preview
        // figure, the garment switch effect and the character palette, the expecting character and the cook, the palette's
        // tutorial twin, the slot placeholder, and the palette's characters; the babies, the pets, the winged adult, the
        // crumbs and four wear items of the nursery, its five pieces of furniture and its food;
        // the kitchen's drones and their joystick, the photo; the character mannequin; the expressions' effects, the face copy and the
        // expression palette.
        int characterTemplates = Velmora.ContentBuilder.Content.Characters.CharacterContent.Garments.Length
            + Velmora.ContentBuilder.Content.Characters.CharacterContent.ShoePairs.Length + 8 + 4 + 2 + 2
            + Velmora.ContentBuilder.Content.Characters.CharacterContent.PaletteVariants.Length
            + Velmora.ContentBuilder.Content.Characters.CharacterContent.Babies.Length
            + Velmora.ContentBuilder.Content.Characters.CharacterContent.Pets.Length + 1 + 1 + 4;
        Assert.Equal(ObjectTemplates.Names.Count() + KitchenContent.Things.Length + KitchenContent.KitchenTemplateNames.Length + 7 + 2 + 2 + 4
            + characterTemplates + Velmora.ContentBuilder.Content.BuildMode.BuildModeContent.TemplatesBesideThePalette
            + 6 + NurseryContent.Foods.Length + NurseryContent.Sprays.Length
            + Velmora.ContentBuilder.Content.Rooms.ExtrasContent.Drones.Length + 1 + 1 + 1
            + Velmora.ContentBuilder.Content.Rooms.ExpressionTestContent.Expressions.Length + 2
            + CafeContent.TemplateCount + 2 // ... the two older papers
            + Velmora.ContentBuilder.Content.BuildMode.CatalogueContent.Pieces.Length, templates); // and the palette's catalogue
        Assert.Equal(26, scenes); // with the custom room, the home, the town map, the intro, the nine islands, the widget showcase, the nursery, the expression test room, the café and the older papers' room
        var complaints = host.LogCapture.Entries.Where(l => l.Level != LogLevel.Info).Select(l => $"{l.Level}: {l.Message}").ToList();
        Assert.True(complaints.Count == 0, string.Join("\n", complaints));
    }

    [Fact]
    public void StartScreen_ShowsOnePictureTilePerRoomOfItsTable_InReadingOrder_AndOnlySettingsBesides()
    {
        var (host, _) = Open();
        using var _h = host;
        var rt = host.Runtime;
        rt.Scenes.LoadNow(CoreContent.StartScene);
        host.Step();

        var pictures = new List<byte[]>();
        System.Numerics.Vector2? previous = null;
        foreach (var row in CoreContent.StartTiles)
        {
            var tile = UiLookup.ButtonLabelled(rt, row.Name);
            // Reading order, page by page: left to right along the top row, then the bottom row; the next page to the right.
            var at = UiLookup.ScreenCentre(rt, tile);
            if (previous is { } p) Assert.True(at.Y < p.Y - 1 || at.X > p.X + 1, $"{row.Name} at {at} after {p}");
            previous = at;
            // Its picture is the room drawn small: many colours, and unlike the other rooms' pictures.
            var picture = tile.Object.FindChild("Picture")!.GetComponent<Velmora.Engine.UI.Image>()!.Sprite!;
            Assert.Equal(16f / 9f, picture.Rect.Width / (float)picture.Rect.Height, 2);
            var pixels = picture.Texture.Pixels;
            Assert.True(Enumerable.Range(0, pixels.Length / 4).Select(i => BitConverter.ToInt32(pixels, i * 4)).Distinct().Count() > 200, $"{row.Name}'s picture is nearly flat");
            Assert.DoesNotContain(pictures, other => other.AsSpan().SequenceEqual(pixels));
            pictures.Add(pixels);
        }
        // The first page shows whole tiles a child can reach: inside the screen, clear of the title.
        foreach (var row in CoreContent.StartTiles.Take(6))
        {
            var (min, size) = UiLookup.ScreenRect(rt, UiLookup.ButtonLabelled(rt, row.Name));
            Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= 1920 && min.Y + size.Y <= 1080 - CoreContent.GridTop + 1, $"{row.Name} at {min} {size}");
        }
        // Besides the tiles, the one button is the settings picture; no placeholder room and no back button.
        var buttons = rt.FindAll<Velmora.Engine.UI.Button>().Where(b => b.Object.ActiveInHierarchy).ToList();
        Assert.Equal(CoreContent.StartTiles.Length + 1, buttons.Count);
        Assert.Contains(buttons, b => b.Name == "OpenSettings" && b.Object.GetComponentInChildren<Velmora.Engine.UI.Label>() is null);
        Assert.DoesNotContain(rt.FindAll<Velmora.Engine.UI.Label>(), l => l.Text == "Next room");
    }

    [Fact]
    public void Sandbox_KeepsItsContentBelowTheTopEdge_AndItsObjectsOnTheInteractableLayer()
    {
        var (host, _) = Open();
        using var _h = host;
        var rt = host.Runtime;
        var scene = rt.Scenes.LoadNow(SandboxRoom.Name)!;
        host.Step();

        var camera = Camera.Main(rt)!;
        Assert.Equal(5f, camera.OrthographicSize);
        Assert.Equal(new System.Numerics.Vector3(0, -5, -50), camera.Transform.Position);

        // What the scene runtime makes for itself (the scroller spanning the scene, the hidden trash) is not authored.
        var room = scene.RootObjects[0];
        Assert.NotNull(room.GetComponent<InteractiveSystem>());
        Assert.Equal(System.Numerics.Vector3.Zero, room.Transform.Position);
        bool Authored(SceneObject o) => !o.Transform.IsChildOf(room.FindChild("ScrollingObject")!.Transform)
            && !o.Transform.IsChildOf(room.FindChild("Trash")!.Transform);
        var renderers = room.GetComponentsInChildren<SpriteRenderer>(true).Where(r => Authored(r.Object)).ToList();
        var colliders = room.GetComponentsInChildren<Collider2D>(true).Where(c => Authored(c.Object)).ToList();
        // The engine's own bounds agree with what the builder checked.
        Assert.All(renderers, r => Assert.True(r.Bounds.Max.Y <= Epsilon, $"{r.Object.Name} draws up to y {r.Bounds.Max.Y}"));
        Assert.All(colliders, c => Assert.True(c.Bounds.Max.Y <= Epsilon, $"{c.Object.Name} collides up to y {c.Bounds.Max.Y}"));

        // The scene holds what never moves: its one object is the clock fixed on the wall. What a child moves is in the
        // room's packaged document, one record per thing, each naming its template.
        var fixedObject = Assert.Single(room.GetComponentsInChildren<IOSimple>(true));
        Assert.True(fixedObject.isStatic && fixedObject.isWallMount);
        Assert.True(fixedObject.Transform.Position.Z < 100, "the clock hangs in front of the wall paper");
        var document = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AssetDatabase.PackagedDataFolder(), "Storage", "premade_rooms", "Sandbox.json")))!;
        var guids = document["items"]!.AsArray().Select(r => r!["guid"]!.GetValue<string>()).ToList();
        // Its things, then the kitchen's lamp behind the glass pane.
        Assert.Equal(SandboxRoom.Things.Select(t => AssetGuid.FromPath(ObjectTemplates.PathOf(t.Template)))
            .Append(AssetGuid.FromPath(KitchenContent.KitchenTemplatePath(KitchenContent.Lamp))), guids);
    }

    /// <summary>Every sprite renderer built has its sprite, every collider is placed from the data (not left at the defaults);
    /// what a scene runtime makes for itself when it starts (its scroller and trash) is not authored and is left out.</summary>
    private static void CheckBuilt(SceneObject root, string what)
    {
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (PaintedAtRunTime(r)) continue;
            Assert.True(r.Sprite is not null, $"{what}: {r.Object.Name} has no sprite");
        }
        foreach (var b in root.GetComponentsInChildren<BoxCollider2D>(true))
        {
            if (MadeByTheSceneRuntime(b.Object)) continue;
            Assert.True(b.Size != System.Numerics.Vector2.One || b.Offset != default, $"{what}: {b.Object.Name}'s box kept its defaults");
        }
    }

    /// <summary>A character's garment, shoe and anchor renderers and the preview's are painted while the game runs (a baby's
    /// and a pet's anchors, tail, horn and scarf too), and shoes without socks leave their sock renderers empty.</summary>
    private static bool PaintedAtRunTime(SpriteRenderer r) =>
        r.Object.GetComponentInParent<Velmora.Game.Characters.PaletteObject>(includeInactive: true) is not null
        || r.Object.GetComponentInParent<Velmora.Game.Characters.Mannequin>(includeInactive: true) is not null
        || r.Object.GetComponentInParent<Velmora.Game.Creator.CharacterMannequin>(includeInactive: true) is not null
        || r.Object.GetComponentInParent<Velmora.Game.Characters.FootWear>(includeInactive: true) is not null;

    private static bool MadeByTheSceneRuntime(SceneObject o)
    {
        for (var a = o; a.Parent is { } p; a = p)
            if (p.GetComponent<InteractiveSystem>() is not null && a.Name is "ScrollingObject" or "Trash") return true;
        return false;
    }

    /// <summary>
    /// A bundle's asset table, read as the game reads it: one record per asset of the bundle (textures and the table
    /// itself aside), each GUID naming its path through the open bundles.
    /// </summary>
    private static void CheckAssetTable(AssetDatabase db, AssetBundle bundle, AssetEntry e)
    {
        var table = WorldAssetManager.FromJson(JsonNode.Parse(bundle.ReadEntry(e.Entry)!)!["data"], bundle.Name);
        var records = table.AllAssetContainers();
        var listed = bundle.Entries.Where(a => a.Kind != "texture" && a.Path != bundle.Name).Select(a => a.Path).Order(StringComparer.Ordinal);
        Assert.Equal(listed, records.Select(r => r.path).Order(StringComparer.Ordinal));
        Assert.All(records, r => Assert.Equal(r.path, db.PathOf(r.guid)));
        Assert.Equal(records.Count, table.GetGuidToPathLookDictionary().Count);
    }

    private static bool DataTypeIsKnown(AssetBundle bundle, AssetEntry e)
    {
        var doc = JsonNode.Parse(bundle.ReadEntry(e.Entry)!)!;
        var type = (string)doc["type"]!;
        return AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetType(type) is not null);
    }

    /// <summary>A video: its clip.json with a positive rate, and PNG frames beside it that decode to one size.</summary>
    private static void CheckVideo(AssetBundle bundle, AssetEntry e)
    {
        var clip = JsonNode.Parse(bundle.ReadEntry(e.Entry)!)!;
        Assert.True((int)clip["fps"]! > 0);
        var folder = e.Entry[..(e.Entry.LastIndexOf('/') + 1)];
        var frames = bundle.EntryNames.Where(n => n.StartsWith(folder, StringComparison.Ordinal) && n.EndsWith(".png", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).Select(n => ImageCodec.Decode(bundle.ReadEntry(n)!, n)).ToList();
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.True(f is not null && f.Width == frames[0]!.Width && f.Height == frames[0]!.Height));
    }
}

using System.Text;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Audio;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Rooms;
using Velmora.ContentBuilder.Content.Scenes;
using Velmora.ContentBuilder.Content.Templates;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The game's packaged content, defined in code. Sprites go to the bundle "sprites", sounds to "sounds", the UI font
/// to "fonts", object templates to "objects", the splash scene and its intro clip to "core", room scenes to "rooms";
/// licences of the third-party art and font go to LICENSES/, the project settings to project.json.
/// </summary>
public static class VelmoraContent
{
    /// <summary>The plain white sprite; papers that name no sprite fall back to it.</summary>
    public const string WhiteSpriteGuid = "92a23066e6eaf8e4fa4ecfb508e57456";

    public const string ObjectAtlas = "objects";
    public const string FontPath = "fonts/comfortaa_bold";
    public const string FontSourceFile = "fonts/Comfortaa-Bold.ttf";

    /// <param name="artSources">The folder holding the committed art sources (emoji/ and fonts/).</param>
    public static ContentSet Define(string artSources)
    {
        var set = new ContentSet();
        AddSprites(set.Bundle("sprites"), artSources);
        AddSounds(set.Bundle("sounds"));
        set.Bundle("fonts").AddFont(FontPath, File.ReadAllBytes(Path.Combine(artSources, FontSourceFile)));
        EngineShowcase.Add(set);

        var ctx = new AuthoringContext(set);
        EngineWidgetsShowcase.Add(ctx, set);
        SplashScene.Add(ctx, set.Bundle("core"), Path.Combine(artSources, FontSourceFile));
        IntroScene.Add(set.Bundle("core"));
        ObjectTemplates.Add(ctx, set.Bundle(ObjectTemplates.Bundle));
        SandboxRoom.Add(ctx, set);
        SandboxRoom.AddCustomRoom(ctx, set);
        KitchenContent.Add(ctx, set);
        BuildMode.BuildModeContent.Add(ctx, set);
        Characters.CharacterContent.Add(ctx, set.Bundle(ObjectTemplates.Bundle));
        BedroomContent.Add(ctx, set);
        NurseryContent.Add(ctx, set);
        ExpressionTestContent.Add(ctx, set);
        OldPapersContent.Add(ctx, set);
        CafeContent.Add(ctx, set);
        IslandContent.Add(ctx, set);
        CoreContent.Add(set);
        set.Project = new ProjectDefinition
        {
            SortingLayers = Layers.Sorting,
            PhysicsLayers = Layers.Physics,
            // The splash, the intro, the map and the home, the rooms, then the test and developer scenes.
            BuildList = new[] { SplashScene.Name, IntroScene.Name, CoreContent.SelectionScene, CoreContent.HomeScene }
                .Concat(IslandContent.SceneNames)
                .Concat(new[] { KitchenContent.KitchenName, KitchenContent.HallName, BedroomContent.Name, NurseryContent.Name, CafeContent.Name, CoreContent.StartScene, SandboxRoom.Name, SandboxRoom.CustomRoomName,
                    ExpressionTestContent.Name, OldPapersContent.Name })
                .ToArray(),
            FixedStepRate = 50,
            ReferenceWidth = 1920,
            ReferenceHeight = 1080,
        };

        set.AddFile("LICENSES/fluent-emoji-flat-MIT.txt", ReadText(Path.Combine(artSources, "emoji", "LICENSE")));
        set.AddFile("LICENSES/Comfortaa-OFL.txt", ReadText(Path.Combine(artSources, "fonts", "OFL.txt")));
        // The localization table is read as a plain file of the packaged folder.
        set.AddFile("Resources/Localization/localization.txt", ReadText(Path.Combine(artSources, "text", "localization.txt")));
        // The packaged plugin configuration holds no endpoint: those come only from the per-user file.
        set.AddFile("Resources/" + Velmora.Game.Core.PluginConfig.FileName, new UTF8Encoding(false).GetBytes("{}\n"));
        return set;
    }

    private static void AddSprites(BundleBuilder sprites, string artSources)
    {
        // Rendering is the slow part: render in parallel, add in a fixed order.
        var emoji = EmojiCatalog.All.ToArray();
        var emojiImages = new RgbaImage[emoji.Length];
        Parallel.For(0, emoji.Length, i =>
        {
            var e = emoji[i];
            var svg = File.ReadAllText(Path.Combine(artSources, "emoji", e.Icon + ".svg"));
            emojiImages[i] = SvgRasterizer.Render(svg, e.Size, e.Size).Trimmed();
        });
        for (int i = 0; i < emoji.Length; i++)
        {
            var e = emoji[i];
            sprites.AddSprite(e.SpritePath, emojiImages[i], e.Centred ? SpriteOptions.Centred(ObjectAtlas) : SpriteOptions.Standing(ObjectAtlas));
        }

        var drawings = RoomArt.All().Concat(FurnitureArt.All()).Concat(KitchenArt.All()).Concat(UiArt.All()).Concat(HomeArt.All()).Concat(TownArt.All())
            .Concat(CharacterArt.All()).Concat(NurseryArt.All()).Concat(PaletteArt.All()).Concat(ExtrasArt.All()).Concat(ExpressionArt.All()).Concat(CafeArt.All()).Concat(BuildPaletteArt.All()).Concat(CatalogueArt.All()).ToArray();
        var drawn = new RgbaImage[drawings.Length];
        Parallel.For(0, drawings.Length, i => drawn[i] = drawings[i].Render());
        for (int i = 0; i < drawings.Length; i++) sprites.AddSprite(drawings[i].SpritePath, drawn[i], drawings[i].Options);

        sprites.AddSprite("sprites/ui/white", RgbaImage.Filled(4, 4, 255, 255, 255, 255), SpriteOptions.Centred(UiArt.Atlas) with { Guid = WhiteSpriteGuid });
    }

    private static void AddSounds(BundleBuilder sounds)
    {
        foreach (var (name, samples) in SoundEffects.All()) sounds.AddSound("sounds/" + name, Wav.Encode(samples));
        var music = Music.Tracks.ToArray();
        var rendered = new float[music.Length][];
        Parallel.For(0, music.Length, i => rendered[i] = Music.Render(music[i]));
        for (int i = 0; i < music.Length; i++) sounds.AddSound("sounds/music/" + music[i].Name, Wav.Encode(rendered[i]));
    }

    /// <summary>A licence text with "\n" line ends whatever the checkout did to it.</summary>
    private static byte[] ReadText(string path) =>
        new UTF8Encoding(false).GetBytes(File.ReadAllText(path).Replace("\r\n", "\n"));
}

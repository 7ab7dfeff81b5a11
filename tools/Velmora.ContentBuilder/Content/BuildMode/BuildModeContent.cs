using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Content;
using Velmora.Engine.UI;
using Velmora.Game.BuildMode;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.BuildMode;

/// <summary>The build palette: its template and data.</summary>
public static class BuildModeContent
{
    public const string PalettePath = "templates/buildmode/creatorpalette";

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(ObjectTemplates.Bundle);
        ctx.Template(objects, PalettePath, PaletteNode());
    }

    private static ObjectNode PaletteNode()
    {
        var palette = Obj("CreatorPalette").At(9.5f, 0, 5).Box(new Vector2(1, 10), new Vector2(0.5f, 0));
        palette.Component(typeof(SceneCreatorPalette).FullName!, new JsonObject());
        var button = Obj("CreatePlayButton")
            .UiRect(new RectSpec(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(170, 170), new Vector2(0.5f, 0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject
            {
                [nameof(Image.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath("sprites/ui/button_create") },
                [nameof(Image.PreserveAspect)] = true,
            })
            .Component(typeof(Button).FullName!, new JsonObject
            {
                ["onClick"] = new JsonArray(new JsonObject
                {
                    ["target"] = RefTo(palette, typeof(SceneCreatorPalette).FullName),
                    ["method"] = nameof(SceneCreatorPalette.TogglePaletteButton),
                    ["arg"] = null,
                }),
            });
        var canvas = Obj("PaletteCanvas").UiRect(RectSpec.Fill)
            .Component(typeof(Canvas).FullName!, new JsonObject { [nameof(Canvas.SortOrder)] = 5 })
            .Component(typeof(CanvasScaler).FullName!, new JsonObject { ["ReferenceResolution"] = new JsonArray(1920, 1080) })
            .Child(button);
        return palette.Child(canvas);
    }

}

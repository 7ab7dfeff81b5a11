/*
 * Describes a widget test scene as a tree of ObjectNode values and registers it through the
 * authoring context. Add works from the inside out, the click sound first, then the world panel
 * with its tiles, then the recycled grid and its canvas, because a reference to a node can be
 * written only once that node exists. The public fields hold the sizes it lays out with, and Asset
 * and Call write two small JSON shapes that component fields use. Some field names go through
 * nameof, which the compiler checks; others, such as "Content" and "onClick", are plain strings
 * that it does not.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The engine's widget scene, in the showcase bundle: a world-space panel standing among sprites (drawn by the world camera
/// between the far and the near sprite, its tiles on a sideways scroll view, each a button playing "click"), and a
/// screen-space recycled grid of a thousand numbered cells in six columns on a vertical scroll view.
/// Open it with <c>--scene EngineWidgets</c>.
/// </summary>
public static class EngineWidgetsShowcase
{
    public const string SceneName = "EngineWidgets";
    public const string ScenePath = "scenes/" + SceneName;
    /// <summary>
    /// In six columns a thousand cells make 167 rows, the last holding four (166 x 6 = 996).
    /// </summary>
    public const int CellCount = 1000;
    /// <summary>
    /// Six columns only just fit the viewport: 6 x 136 for cells, 5 x 16 for gaps and 2 x 20 for
    /// padding come to 936 of its 940 units.
    /// </summary>
    public const int Columns = 6;

    /// <summary>
    /// The grid's viewport in canvas units of the 1920 x 1080 reference: the screen's right half, top to bottom. UI draws
    /// unclipped, so the viewport reaches the screen's edges and its opaque ground covers the panel's tiles scrolled under it.
    /// </summary>
    public static readonly Vector2 GridCentre = new(1450, 540);
    /// <summary>
    /// Around the centre above, this spans x 980 to 1920 and y 0 to 1080.
    /// </summary>
    public static readonly Vector2 GridSize = new(940, 1080);
    public static readonly Vector2 CellSize = new(136, 136);
    public const float Spacing = 16f, Padding = 20f;

    /// <summary>The world panel's centre and size (world units: from the view's left edge to the grid), and its tiles.</summary>
    public static readonly Vector2 PanelCentre = new(-4.45f, 0f);
    /// <summary>
    /// Spans world x -8.9 to 0. A camera size of 5, taken as half the view's height, gives a half
    /// width of about 8.89 at 16:9, and the grid's left edge falls near x 0.19.
    /// </summary>
    public static readonly Vector2 PanelSize = new(8.9f, 3f);
    /// <summary>
    /// Six tiles or fewer would fit inside the panel's 8.9 units and leave nothing to scroll.
    /// </summary>
    public const int TileCount = 12;

    /// <summary>
    /// Asset compares against this exact path to pick the built-in white sprite, so other spellings
    /// of it would get a guid derived from the path.
    /// </summary>
    private const string White = "sprites/ui/white";

    public static void Add(AuthoringContext ctx, Bundles.ContentSet set)
    {
        var click = Obj("Click sound").Component(typeof(AudioSource).FullName!, new JsonObject { ["Clip"] = Asset("sounds/click") });

        // The panel is a world-space canvas at z 1: the cat at z 3 is behind it, the ball at z -1 in front.
        var tiles = Obj("Tiles").UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero,
            new Vector2(0.3f + TileCount * 1.3f, 2f), new Vector2(0, 0.5f)));
        // The content is 0.3 + 12 x 1.3 = 15.9 units wide in a strip of 8.9, which leaves 7 units
        // of travel. Tiles are 1.1 wide at a pitch of 1.3, so the gaps are 0.2 and the last tile
        // runs from 14.6 to 15.7.
        for (int i = 0; i < TileCount; i++)
        {
            tiles.Child(Obj("Tile " + (i + 1)).UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.3f + i * 1.3f, 0),
                    new Vector2(1.1f, 1.6f), new Vector2(0, 0.5f)))
                .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset("sprites/ui/button_wide"), [nameof(Image.Type)] = "Sliced" })
                .Component(typeof(Button).FullName!, new JsonObject { ["onClick"] = new JsonArray(Call(click, "Play")) })
                .Child(Obj("Number").UiRect(RectSpec.Fill).Component(typeof(Label).FullName!, new JsonObject
                {
                    [nameof(Label.Text)] = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    [nameof(Label.FontSize)] = 0.6f,
                    [nameof(Label.Alignment)] = "MiddleCenter",
                    [nameof(Label.RaycastTarget)] = false,
                })));
        }
        // The tiles appear twice on purpose: the reference tells the scroll view what to move, and
        // Child puts them in the tree. ClickThreshold is given in this canvas's world units, where
        // a tile is only 1.1 wide.
        var strip = Obj("Strip").UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -0.3f), new Vector2(PanelSize.X, 2f), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(White), [nameof(Image.Color)] = "FFFFFF60" })
            .Component(typeof(ScrollView).FullName!, new JsonObject { ["Content"] = RefTo(tiles), ["Horizontal"] = true, ["Vertical"] = false, ["ClickThreshold"] = 0.2f })
            .Child(tiles);
        // The panel's top is at 1.5 from its centre, so the title fills 1.4 down to 0.8 and the
        // strip 0.7 down to -1.3.
        var panel = Obj("World panel").At(PanelCentre.X, PanelCentre.Y, 1f)
            .UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), PanelCentre, PanelSize, new Vector2(0.5f)))
            .Component(typeof(Canvas).FullName!, new JsonObject { [nameof(Canvas.RenderMode)] = nameof(CanvasRenderMode.WorldSpace) })
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(White), [nameof(Image.Color)] = "5B3FA8E0" })
            .Child(Obj("Title").UiRect(new RectSpec(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -0.1f), new Vector2(0, 0.6f), new Vector2(0.5f, 1)))
                    .Component(typeof(Label).FullName!, new JsonObject
                    {
                        [nameof(Label.Text)] = "World panel",
                        [nameof(Label.FontSize)] = 0.45f,
                        [nameof(Label.Alignment)] = "MiddleCenter",
                        [nameof(Label.RaycastTarget)] = false,
                    }),
                strip);

        // The template stays inactive and hangs on the canvas beside the viewport, not in the
        // scrolled content. Its label has no text, since the number differs for each cell.
        var cell = Obj("Cell").Inactive().UiRect(new RectSpec(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, CellSize, new Vector2(0, 1)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(White) })
            .Child(Obj("Number").UiRect(RectSpec.Fill).Component(typeof(Label).FullName!, new JsonObject
            {
                [nameof(Label.FontSize)] = 44,
                [nameof(Label.Alignment)] = "MiddleCenter",
                [nameof(Label.Color)] = "5B3FA8FF",
                [nameof(Label.RaycastTarget)] = false,
            }));
        // Anchored across the viewport's top edge, with a width delta of 0 so that it takes the
        // viewport's full width. Its authored height is one viewport, far short of the 167 rows.
        var content = Obj("Content").UiRect(new RectSpec(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, GridSize.Y), new Vector2(0.5f, 1)))
            .Component(typeof(GridLayoutData).FullName!, new JsonObject
            {
                [nameof(GridLayoutData.PaddingLeft)] = Padding,
                [nameof(GridLayoutData.PaddingRight)] = Padding,
                [nameof(GridLayoutData.PaddingTop)] = Padding,
                [nameof(GridLayoutData.PaddingBottom)] = Padding,
                [nameof(GridLayoutData.CellSize)] = new JsonArray(CellSize.X, CellSize.Y),
                [nameof(GridLayoutData.Spacing)] = new JsonArray(Spacing, Spacing),
            });
        var viewport = Obj("Grid").UiRect(new RectSpec(Vector2.Zero, Vector2.Zero, GridCentre, GridSize, new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(White), [nameof(Image.Color)] = "F4F8FBFF" })
            .Component(typeof(ScrollView).FullName!, new JsonObject { ["Content"] = RefTo(content), ["Horizontal"] = false, ["Vertical"] = true })
            .Component(typeof(RecycledGridList).FullName!, new JsonObject { [nameof(RecycledGridList.CellTemplate)] = RefTo(cell), [nameof(RecycledGridList.Columns)] = Columns })
            .Child(content);
        // Added in a statement of its own because the reference points back at viewport, which is
        // not assigned until the chain above has finished.
        viewport.Component(typeof(NumberedGridCells).FullName!, new JsonObject
        {
            [nameof(NumberedGridCells.Grid)] = RefTo(viewport, typeof(RecycledGridList).FullName),
            [nameof(NumberedGridCells.Count)] = CellCount,
        });
        var canvas = Obj("Canvas").UiRect(RectSpec.Fill)
            .Component(typeof(Canvas).FullName!)
            .Component(typeof(CanvasScaler).FullName!, new JsonObject { ["ReferenceResolution"] = new JsonArray(1920, 1080) })
            .Child(viewport, cell);

        // The click sound has to be among the roots, as the tile buttons refer to it and no other
        // node holds it as a child.
        ctx.Scene(set.Bundle(EngineShowcase.BundleName), ScenePath, SceneName, new[]
        {
            Obj("Main Camera").At(0, 0, -10).Camera(5, new Velmora.Engine.Core.Color(0.75f, 0.89f, 0.96f)),
            Obj("Cat (far)").At(-6f, -1.6f, 3).Scaled(2).Sprite("sprites/animals/cat"),
            Obj("Ball (near)").At(-2f, -2.2f, -1).Scaled(1.5f).Sprite("sprites/toys/ball"),
            panel,
            click,
            canvas,
        });
    }

    private static JsonObject Asset(string path) => new() { ["asset"] = path == White ? VelmoraContent.WhiteSpriteGuid : Bundles.AssetGuid.FromPath(path) };

    /// <summary>
    /// Writes one click handler entry. The target is narrowed to the node's AudioSource component,
    /// so this serves only nodes that carry one, and the method is found by its name.
    /// </summary>
    private static JsonObject Call(ObjectNode target, string method) => new()
    {
        ["target"] = RefTo(target, typeof(AudioSource).FullName),
        ["method"] = method,
        ["arg"] = null,
    };
}

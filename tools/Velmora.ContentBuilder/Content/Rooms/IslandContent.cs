using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Game.Core;
using Velmora.Game.Worlds;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The islands the town map opens, each a room one view wide built like the sandbox: the two lobbies (premade, with a
/// door to the other lobby) and the seven shops (a starter document under both room folders, so a lot's shop and the
/// home's premade copy open furnished).
/// </summary>
public static class IslandContent
{
    public static readonly IslandNames[] Lobbies = { IslandNames.Mansion01, IslandNames.Mansion02 };

    public static readonly IslandNames[] Shops =
    {
        IslandNames.PizzaShop, IslandNames.IceCreamShop, IslandNames.HatShop, IslandNames.PurseShop, IslandNames.ShoeShop,
        IslandNames.ClothesShop, IslandNames.CoffeeCafe,
    };

    public static IEnumerable<string> SceneNames => Lobbies.Concat(Shops).Select(i => i.ToString());

    private static readonly string[] Walls =
    {
        "wall_stripes_pink", "wall_flowers_yellow", "wall_hearts_lilac", "wall_stars_blue", "wall_wood_cream", "wall_dots_mint",
        "wall_tiles_kitchen",
    };

    private static readonly string[] Floors = { "floor_tiles", "floor_wood", "floor_carpet" };

    /// <summary>What each shop starts with (template, x, bottom): a back row under the floor line and a front row.</summary>
    private static readonly Dictionary<IslandNames, string[]> ShopThings = new()
    {
        [IslandNames.PizzaShop] = new[] { "teapot", "bowl", "cup", "apple", "carrot", "banana", "cupcake" },
        [IslandNames.IceCreamShop] = new[] { "cupcake", "cup", "bowl", "banana", "apple", "duck" },
        [IslandNames.HatShop] = new[] { "books", "gift", "potted_plant", "teddy_bear", "cat", "ball" },
        [IslandNames.PurseShop] = new[] { "gift", "books", "potted_plant", "cup", "cat", "duck" },
        [IslandNames.ShoeShop] = new[] { "ball", "gift", "books", "potted_plant", "teddy_bear", "duck" },
        [IslandNames.ClothesShop] = new[] { "teddy_bear", "gift", "potted_plant", "books", "cat", "ball", "duck" },
        [IslandNames.CoffeeCafe] = new[] { "teapot", "cup", "cup", "bowl", "cupcake", "banana", "apple", "potted_plant" },
    };

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        for (int i = 0; i < Shops.Length; i++)
        {
            var shop = Shops[i];
            var names = ShopThings[shop];
            var things = names.Select((t, k) => (t, -7f + 14f * k / Math.Max(1, names.Length - 1), k % 2 == 0 ? -7.6f : -9.2f));
            SandboxRoom.AddRoom(ctx, set, shop.ToString(), "scenes/islands/" + shop.ToString().ToLowerInvariant(),
                "sprites/rooms/" + Walls[i], "sprites/rooms/" + Floors[i % Floors.Length], things,
                new[] { TownType.CustomTown + shop, TownType.PremadeTown + shop });
        }
        for (int i = 0; i < Lobbies.Length; i++)
        {
            var lobby = Lobbies[i];
            var other = Lobbies[1 - i];
            SandboxRoom.AddRoom(ctx, set, lobby.ToString(), "scenes/islands/" + lobby.ToString().ToLowerInvariant(),
                "sprites/rooms/" + (i == 0 ? "wall_wood_cream" : "wall_stars_blue"), "sprites/rooms/floor_carpet",
                new[] { ("potted_plant", -6.5f, -7.6f), ("books", -4f, -7.6f), ("teddy_bear", -1f, -9.2f) },
                new[] { TownType.PremadeTown + lobby }, Door(ctx, other),
                CafeContent.LiftNode(ctx, AssetGuid.FromPath(CafeContent.LiftAnimatorPath), CafeContent.Name, 0, 1));
        }
    }

    /// <summary>The door to the other lobby, standing on the floor line at the right.</summary>
    private static ObjectNode Door(AuthoringContext ctx, IslandNames to)
    {
        const string sprite = "sprites/furniture/door";
        var size = ctx.SpriteSize(sprite);
        return Obj("DoorTo" + to).At(6.2f, -6.4f, 19f).Sprite(sprite).Box(size, new Vector2(0, size.Y / 2))
            .Component(typeof(LoadSceneOnTap).FullName!, new JsonObject
            {
                ["islandName"] = to.ToString(),
                ["townName"] = nameof(TownNames.Orvane),
                ["sceneId"] = "door",
                ["isStatic"] = true,
            });
    }
}

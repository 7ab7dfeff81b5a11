/*
 * Checks how a tree of authored objects becomes scene JSON. Sprites are registered in a ContentSet
 * first, because the context looks up their GUID and size there by path. The test then builds an
 * object with a child, serialises it together with a clone and inspects the clone, which shows
 * both the numbering across roots and the copied content.
 */
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Tests.Authoring;

public class AuthoringContextTests
{
    [Fact]
    public void ToJson_NumbersInPreOrder_ResolvesSprites_AndFitsBoxesAroundThePivot()
    {
        var set = new ContentSet();
        // 120 x 80 pixels at 40 per unit: 3 x 2 units, pivot a quarter in from the left, on the bottom edge.
        var guid = set.Bundle("art").AddSprite("sprites/crate", RgbaImage.Filled(120, 80, 1, 2, 3, 255),
            new SpriteOptions { PivotX = 0.25f, PixelsPerUnit = 40 });
        var ctx = new AuthoringContext(set);
        var crate = Obj("Crate").At(1, -2, -2).Layer("Layer_Interactable").Sprite("sprites/crate", order: 3).Box()
            .Child(Obj("Lid").Rotated(90).Scaled(2));

        var node = ctx.ToJson([crate, crate.Clone().Named("Copy")], "test")[1];

        // Ids run through the whole list, each object before its components and those before its
        // children. The first crate takes 1, its components 2 and 3 and its lid 4, so the copy
        // starts at 5.
        Assert.Equal(5, (int)node["id"]!);
        var comps = node["components"]!.AsArray();
        Assert.Equal(new[] { 6, 7 }, comps.Select(c => (int)c!["id"]!));
        Assert.Equal(8, (int)node["children"]![0]!["id"]!);
        Assert.Equal("Layer_Interactable", (string)node["layer"]!);
        Assert.Equal("[1,-2,-2]", node["transform"]!["pos"]!.ToJsonString());
        Assert.Equal($$"""{"Sprite":{"asset":"{{guid}}"},"SortingOrder":3}""", comps[0]!["fields"]!.ToJsonString());
        // The offset leads from the pivot to the sprite's centre: (0.5 - 0.25) * 3 is 0.75 across,
        // and half of 2 is 1 up.
        Assert.Equal("""{"Size":[3,2],"Offset":[0.75,1]}""", comps[1]!["fields"]!.ToJsonString());
        var lid = node["children"]![0]!["transform"]!;
        // A quarter turn about z as a quaternion in x, y, z, w order; sine and cosine of 45
        // degrees are both 0.70711.
        Assert.Equal("[0,0,0.70711,0.70711]", lid["rot"]!.ToJsonString());
        Assert.Equal("[2,2,1]", lid["scale"]!.ToJsonString());
    }
}

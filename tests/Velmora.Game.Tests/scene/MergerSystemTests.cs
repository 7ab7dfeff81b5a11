/*
 * Checks how two ingredients merge into a third object under a small rule list. Parlour builds the
 * rig, templates and rules, and its Make method puts ingredients into the room. The tests then
 * call the merger system directly, without touches, and look at the result, at the room's object
 * table and at what became of the two sources.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class MergerSystemTests
{
    private sealed class Parlour : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly string Bun, Patty, Scoop;

        public Parlour()
        {
            var assets = new TestAssets();
            Bun = assets.Add<IOSimple>("Bun");
            Patty = assets.Add<IOSimple>("Patty");
            Scoop = assets.Add<IOSimple>("Scoop");
            assets.Add<IOSimple>("Burger");
            assets.Add<IOSimple>("Sandwich");
            var puff = new SceneObject("Puff");
            // Does not play by itself, so finding it playing after a merge shows that the merge
            // started it.
            puff.AddComponent<ParticleSystem>().PlayOnCreate = false;
            assets.AddObject("effects/puff", puff);
            // The templates are loaded before the rig starts, and the rules are set last because
            // the puff's template is looked up in the loaded rig.
            assets.Load(Rig);
            Rig.Start();
            Rig.Step();
            // The order of the rules matters: the first two name the same pair in opposite order
            // with different results, and the third names a path for which no template was added.
            Rig.System.mergerScriptable = new MergerScriptable
            {
                mergerItems =
                {
                    new MergeItems { A = ID.MergeID.BUN, B = ID.MergeID.PATTY, path = "objects/burger" },
                    new MergeItems { A = ID.MergeID.PATTY, B = ID.MergeID.BUN, path = "objects/sandwich" },
                    new MergeItems { A = ID.MergeID.ICECREAM, B = ID.MergeID.BUN, path = "objects/missing" },
                },
                poofParticle = TestAssets.TemplateOf(Rig, TestAssets.GuidOf("effects/puff")),
            };
        }

        public IOSimple Make(string guid, Vector3 at, ID.MergeID merge)
        {
            // The merge id is set on the finished object rather than taken from its template, so
            // one template can stand for any ingredient.
            var o = (IOSimple)Rig.System.GenerateIObject(JsonNode.Parse(
                $$"""{"guid":"{{guid}}","pos":[{{at.X}},{{at.Y}},{{at.Z}}]}""")!)!;
            o.MergeId = merge;
            return o;
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_order_merges_into_the_first_rules_result_where_the_other_stood_with_a_puff(bool bunDropped)
    {
        using var p = new Parlour();
        var bun = p.Make(p.Bun, new Vector3(-1, -8, 2), ID.MergeID.BUN);
        var patty = p.Make(p.Patty, new Vector3(1, -8.5f, 3), ID.MergeID.PATTY);
        // The object under the dropped one sets the place of the result, so both roles are tried
        // for both ingredients.
        var (dropped, under) = bunDropped ? (bun, patty) : (patty, bun);
        var s = p.Rig.System;

        var result = s.mergerSystem!.OnMergerSystem(dropped, under);

        var burger = Assert.IsAssignableFrom<IObject>(result);
        // Patty dropped on bun also fits the second rule exactly, yet it must give the burger: the
        // first rule matches in either order and wins over the later one.
        Assert.Equal("Burger", burger.Name);
        Assert.Equal(under.Transform.Position, burger.Transform.Position);
        Assert.Same(s.Object, burger.Object.Parent);
        Assert.Contains(burger, s.Objects.Values);
        Assert.True(s.IsInitializedKey(burger.GetInstanceID()));
        Assert.True(burger.Object.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // The sources are switched off and taken out of the room's table, but not destroyed.
        Assert.All(new[] { bun, patty }, o =>
        {
            Assert.True(o.Alive);
            Assert.False(o.Object.ActiveSelf);
            Assert.DoesNotContain(o, s.Objects.Values);
        });
    }

    [Theory]
    [InlineData(ID.MergeID.BUN, ID.MergeID.PATTY, true)]
    [InlineData(ID.MergeID.BUN, ID.MergeID.BUN, false)]
    [InlineData(ID.MergeID.DEFAULT, ID.MergeID.DEFAULT, false)]
    [InlineData(ID.MergeID.BUN, ID.MergeID.ICECREAM, true)] // listed, but its result's template is missing
    public void Can_merge_answers_exactly_when_a_rule_is_found(ID.MergeID a, ID.MergeID b, bool listed)
    {
        using var p = new Parlour();
        var x = p.Make(p.Bun, new Vector3(-1, -8, 2), a);
        var y = p.Make(p.Scoop, new Vector3(1, -8, 2), b);
        var merger = p.Rig.System.mergerSystem!;
        Assert.Equal(listed, merger.CanMerge(x, y));
        var result = merger.OnMergerSystem(x, y);
        // Bun with ice cream matches the third rule read backwards, so CanMerge says true, but the
        // merge returns null and the log names the path.
        bool missing = a == ID.MergeID.BUN && b == ID.MergeID.ICECREAM;
        Assert.Equal(listed && !missing, result is not null);
        Assert.Equal(missing, p.Rig.Log.Contains("objects/missing"));
        // A merge without a result must leave the source visible; only a successful one hides it.
        Assert.Equal(result is null, x.Object.ActiveSelf);
    }

    [Fact]
    public void A_source_on_a_shelf_leaves_it_before_it_is_hidden()
    {
        using var p = new Parlour();
        var shelf = p.Rig.Place<IEShelf>("Shelf", new Vector3(0, -3, 5), setUp: s => { s.width = 4; s.height = 2; s.baseLine = 0.5f; });
        var patty = p.Make(p.Patty, new Vector3(0.5f, -2, 0), ID.MergeID.PATTY);
        // Puts the patty on the shelf by a direct call, so it has a parent and is listed among the
        // shelf's children before the merge.
        shelf.OnHandleInteractee(patty);
        var bun = p.Make(p.Bun, new Vector3(0.5f, -1.5f, -45), ID.MergeID.BUN);

        Assert.NotNull(p.Rig.System.mergerSystem!.OnMergerSystem(bun, patty));
        // Both sides of the link must be cleared, the patty's parent and the shelf's list, or the
        // shelf would go on holding a hidden object.
        Assert.Null(patty.Parent);
        Assert.Empty(shelf.childrenList);
        Assert.Same(p.Rig.System.Object, patty.Object.Parent);
    }
}

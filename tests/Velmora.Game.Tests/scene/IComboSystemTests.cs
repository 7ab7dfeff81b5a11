/*
 * Checks that dropping one object on another replaces the pair with the result of a matching
 * setup, and that the used objects go to the trash. Kitchen builds a started rig with four
 * templates and two setups for the same pair, and its Make method spawns objects from those
 * templates. The tests call HandleCombination directly, then look at the system's object table,
 * the trash list and the parents. One test calls Dump alone, to show that an object can take over
 * its own disposal.
 */
using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IComboSystemTests
{
    private sealed class Kitchen : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly string Bread, Cheese, Sandwich, Toast;

        public Kitchen()
        {
            // Templates have to be loaded before the setups are built, because Setup looks each
            // one up in the rig by its guid.
            var assets = new TestAssets();
            Bread = assets.Add<IOSimple>("Bread");
            Cheese = assets.Add<IOSimple>("Cheese");
            Sandwich = assets.Add<IOSimple>("Sandwich");
            Toast = assets.Add<IOSimple>("Toast");
            assets.Load(Rig);
            Rig.Start();
            Rig.Step();
            var combos = Rig.System.ComboSystem!;
            combos.combinations.Add(Setup(Bread, Cheese, Sandwich));
            combos.combinations.Add(Setup(Cheese, Bread, Toast)); // the same pair again: never used
        }

        public IComboSetup Setup(string a, string b, string result) => new()
        {
            interactee = TestAssets.TemplateOf(Rig, a),
            interactor = TestAssets.TemplateOf(Rig, b),
            preparedObj = TestAssets.TemplateOf(Rig, result),
        };

        /// <summary>
        /// Goes through the system's own generator, so the object carries the TemplateGuid that
        /// combinations are matched on. In the raw string, double braces mark the inserted values
        /// and single braces are plain JSON.
        /// </summary>
        public IOSimple Make(string guid, Vector3 at) => (IOSimple)Rig.System.GenerateIObject(
            System.Text.Json.Nodes.JsonNode.Parse($$"""{"guid":"{{guid}}","pos":[{{at.X}},{{at.Y}},{{at.Z}}]}""")!)!;

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Either_order_makes_the_first_setups_result_where_the_other_stood_and_throws_both_away(bool breadDropped)
    {
        using var k = new Kitchen();
        var bread = k.Make(k.Bread, new Vector3(-1, -8, 4));
        var cheese = k.Make(k.Cheese, new Vector3(2, -8.5f, 3));
        // Both cases use the same two objects and swap their roles, so the result must appear at
        // the cheese in one run and at the bread in the other.
        var (dropped, under) = breadDropped ? (bread, cheese) : (cheese, bread);
        var s = k.Rig.System;

        Assert.True(s.ComboSystem!.HandleCombination(dropped, under));

        var made = s.Objects.Values.Single(o => o.TemplateGuid == k.Sandwich);
        Assert.Equal("Sandwich", made.Name);
        Assert.Equal(under.Transform.Position, made.Transform.Position);
        Assert.Same(s.Object, made.Object.Parent);
        // Toast belongs to the second setup for this pair, so its absence shows that the search
        // ends at the first match.
        Assert.DoesNotContain(s.Objects.Values, o => o.TemplateGuid == k.Toast);
        // The order counts here: the dropped object is listed before the one it landed on.
        Assert.Equal(new IObject[] { dropped, under }, s.Trash!.list);
        Assert.All(new[] { dropped, under }, o =>
        {
            // A used object is hidden, handed to the trash as its parent and taken out of the
            // object table, but it still exists.
            Assert.False(o.Object.ActiveSelf);
            Assert.Same(s.Trash, o.Parent);
            Assert.DoesNotContain(o, s.Objects.Values);
        });
    }

    [Fact]
    public void On_a_shelf_the_result_takes_the_others_place_on_the_shelf()
    {
        using var k = new Kitchen();
        var shelf = k.Rig.Place<IEShelf>("Shelf", new Vector3(3, -3, 5), setUp: x => { x.width = 4; x.height = 2; x.baseLine = 0.5f; });
        var cheese = k.Make(k.Cheese, new Vector3(3.5f, -2, 0));
        shelf.OnHandleInteractee(cheese);
        // Gives the shelf time to finish placing the cheese, so the local position read next is
        // its resting place.
        k.Rig.Step(40);
        var local = cheese.Transform.LocalPosition;
        var bread = k.Make(k.Bread, new Vector3(3.4f, -1.8f, -45));

        Assert.True(k.Rig.System.ComboSystem!.HandleCombination(bread, cheese));

        var made = k.Rig.System.Objects.Values.Single(o => o.TemplateGuid == k.Sandwich);
        Assert.Same(shelf, made.Parent);
        Assert.Same(shelf.Object, made.Object.Parent);
        // The sandwich must match the local position the cheese had on the shelf, not the point
        // where the bread was let go.
        Assert.Equal(local, made.Transform.LocalPosition);
        Assert.DoesNotContain(cheese, shelf.childrenList);
    }

    private sealed class SelfDisposing : IOSimple
    {
        /// <summary>
        /// Returning true tells the trash that the object has handled the dump itself, so the usual
        /// hiding, listing and reparenting are skipped.
        /// </summary>
        public override bool OnDump() => true;
    }

    [Fact]
    public void An_object_that_deals_with_its_own_disposal_is_neither_hidden_nor_listed()
    {
        using var rig = new SceneRig();
        rig.Start();
        var o = rig.Place<SelfDisposing>("Boomerang", new Vector3(0, -8, 0));
        rig.System.Trash!.Dump(o);
        Assert.True(o.Object.ActiveSelf);
        Assert.Empty(rig.System.Trash.list);
        Assert.Null(o.Parent);
    }

    [Fact]
    public void Unlisted_pairs_objects_without_templates_and_a_missing_result_do_not_combine()
    {
        using var k = new Kitchen();
        var s = k.Rig.System;
        var bread = k.Make(k.Bread, new Vector3(0, -8, 0));
        var toast = k.Make(k.Toast, new Vector3(1, -8, 0));
        var plain = k.Rig.Place<IOSimple>("Plain", new Vector3(2, -8, 0));
        Assert.False(s.ComboSystem!.HandleCombination(bread, toast));
        // Plain was placed directly instead of being generated from a template, so there is
        // nothing to match it by.
        Assert.False(s.ComboSystem.HandleCombination(plain, bread));

        // This setup matches bread and toast but leaves preparedObj unset. The pair is therefore
        // found, yet nothing can be made: the call returns false, logs an error and leaves the
        // bread active.
        s.ComboSystem.combinations.Insert(0, new IComboSetup
        {
            interactee = TestAssets.TemplateOf(k.Rig, k.Bread),
            interactor = TestAssets.TemplateOf(k.Rig, k.Toast),
        });
        Assert.False(s.ComboSystem.HandleCombination(bread, toast));
        Assert.True(bread.Object.ActiveSelf);
        Assert.True(k.Rig.Log.ErrorCount > 0);
    }
}

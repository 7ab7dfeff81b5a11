/*
 * Checks the items a character can wear: which kinds they accept on release, and how sorting
 * order, size and parent change when they are put on and taken off. The theory adds each item
 * class to a bare object in a SceneRig and queries its filter. The facts use a CharacterRig, put
 * items on through the slot handlers, and take them off by clearing the parent. Steps are run
 * between an action and its checks where the result needs time to settle.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

public class WearItemTests
{
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// The lists are samples, not the full filter: a kind in neither list is not checked, and an
    /// empty last list, as for BandAid, means nothing is checked as absent.
    /// </summary>
    public static TheoryData<Type, int, int[], int[]> Kinds => new()
    {
        // item class, kind, kinds its filter holds, kinds it does not
        { typeof(HeadWear), ID.HEAD_WEAR, [ID.CHARACTER, ID.HEADWEAR_HANGER, ID.BABY_CHARACTER, ID.GROUND], [ID.CHARACTER_HAND, ID.CHARACTER_HEAD] },
        { typeof(EyeWear), ID.EYE_WEAR, [ID.CHARACTER, ID.CHARACTER_HAND], [ID.CHARACTER_HEAD] },
        { typeof(EyeWearAdvance), ID.EYE_WEAR, [ID.CHARACTER], [ID.CHARACTER_HEAD] },
        { typeof(NeckWear), ID.NECKWEAR, [ID.CHARACTER, ID.CHARACTER_HEAD], [ID.CHARACTER_HAND] },
        { typeof(MaskWear), ID.MASKWEAR, [ID.CHARACTER], [ID.CHARACTER_HAND] },
        { typeof(BandAid), ID.BANDAID, [ID.CHARACTER, ID.CHARACTER_HAND], [] },
        { typeof(IOPacifier), ID.BABY_PACIFIER, [ID.CHARACTER, ID.BABY_CHARACTER, ID.NEW_BORN_BABY_CHARACTER], [] },
        { typeof(FootWear), ID.FOOT_WEAR, [ID.CHARACTER, ID.GROUND], [ID.CHARACTER_HAND] },
        { typeof(NewBornBabyWear), ID.NEW_BORN_BABY_WEAR, [ID.BABY_CHARACTER, ID.NEW_BORN_BABY_CHARACTER], [ID.CHARACTER_HAND, ID.CHARACTER] },
        { typeof(BodyWear), ID.BODY_WEAR, [ID.CHARACTER, ID.BODYWEAR_HANGER, ID.BODY_WEAR, ID.STACK], [ID.CHARACTER_HAND, ID.CHARACTER_HEAD] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_item_has_its_kind_and_release_filter(Type type, int kind, int[] held, int[] notHeld)
    {
        using var rig = new SceneRig();
        rig.Start();
        var o = new SceneObject(type.Name, rig.Root);
        // The collider and renderer go on first, so they are already there when the item class is
        // added.
        o.AddComponent<Velmora.Engine.Physics.BoxCollider2D>();
        o.AddComponent<SpriteRenderer>();
        var item = (IObject)o.AddComponent(type);
        // The item is attached to the rig's system before its kind and filter are read.
        item.SetISystem(rig.System);
        Assert.Equal(kind, item.id);
        Assert.All(held, k => Assert.True(item.onReleaseFilter.IsMatch(k), $"{type.Name} holds {k}"));
        Assert.All(notHeld, k => Assert.False(item.onReleaseFilter.IsMatch(k), $"{type.Name} lacks {k}"));
    }

    [Fact]
    public void Worn_items_take_the_slot_order_ignore_releases_and_get_their_own_order_and_size_back()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var w = c.wearablesData!;
        var hat = rig.Make<HeadWear>(rig.Hat, Spot + new Vector3(2, 0, 0));
        rig.Rig.Step(30);
        // Lying in the scene the hat is drawn at SceneScale; once worn it has scale 1, and it must
        // return to SceneScale when taken off.
        Assert.Equal(new Vector3(HeadWear.SceneScale, HeadWear.SceneScale, 0f), hat.Transform.LocalScale);
        var glasses = rig.Make<EyeWear>(rig.Glasses, Spot + new Vector3(-2, 0, 0));
        // The glasses remember their own order, 7, before they are worn. It becomes 22 in the slot
        // and has to be 7 again afterwards, which a plain reset to 0 would not give.
        Assert.Equal(7, glasses._originalSortingOrder);

        w.headWearHandler.Apply(hat);
        w.eyeWearHandler.Apply(glasses);
        rig.Rig.Step(30);
        Assert.Equal(20, hat.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(22, glasses.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(Vector3.One, hat.Transform.LocalScale);
        // The position is noted before the release so that a hat that starts to fall, or is laid
        // down elsewhere, during the next 30 steps is caught.
        var place = hat.Transform.Position;
        hat.OnReleased(); // the release of every object at scene start
        glasses.OnReleased();
        rig.Rig.Step(30);
        Assert.Same(c, hat.Parent);
        Assert.Equal(place, hat.Transform.Position);
        Assert.Same(c, glasses.Parent);

        // Dragged off: the character hears it, the slot forgets it, its own order and size come back.
        hat.SetParent(null, null);
        glasses.SetParent(null, null);
        rig.Rig.Step(30);
        Assert.Null(w.headWearHandler.current);
        Assert.Null(w.eyeWearHandler.current);
        Assert.Equal(0, hat.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(7, glasses.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(new Vector3(HeadWear.SceneScale, HeadWear.SceneScale, 0f), hat.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, hat.Transform.LocalRotation);
    }

    [Fact]
    public void Animated_glasses_put_every_renderer_at_22_while_worn_and_only_the_main_one_back()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var star = rig.Make<EyeWearAdvance>(rig.AnimatedGlasses, Spot + new Vector3(2, 0, 0));
        c.wearablesData!.eyeWearHandler.Apply(star);
        // Both the main renderer and the further ones rise to the shared order, so the animated
        // parts are not left behind the face.
        Assert.All(star.spriteRenderers, r => Assert.Equal(EyeWearAdvance.animatingSortingOrder, r.SortingOrder));
        star.SetParent(null, null);
        // No step is run after the parent is cleared, so the order must change at once. Index 0 is
        // the main renderer and returns to its own 2; index 1 stays at the worn order.
        Assert.Equal(2, star.spriteRenderers[0].SortingOrder);
        Assert.Equal(EyeWearAdvance.animatingSortingOrder, star.spriteRenderers[1].SortingOrder);
    }

    [Fact]
    public void An_adult_drops_a_pacifier_at_its_feet()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        // It starts at height -6.5, that is 1.5 above the character's spot at -8, so it has to
        // move to reach the feet.
        var pacifier = rig.Make<IOPacifier>(rig.Pacifier, new Vector3(0, -6.5f, 5));
        // The character declines the pacifier as something to use, then reports true for the
        // obstruct call, and that second call is what sends it down.
        Assert.False(c.OnHandleInteractee(pacifier));
        Assert.True(c.OnObstructInteractee(pacifier));
        rig.Rig.Step(60);
        // The last argument compares to two decimal places, which leaves room for rounding in the
        // movement.
        Assert.Equal(c.Bottom - CharacterBehaviour.FeetDrop, pacifier.Bottom, 2);
    }
}

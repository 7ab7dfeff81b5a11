/*
 * Checks how a flat surface such as a cabinet top takes objects: which ones it refuses, how they
 * move to its top and how they are ordered in depth. Each test builds the same surface with Top,
 * offers it an object through OnHandleInteractee and steps the rig until the move is over. The
 * return value and the object's parent tell whether it was taken.
 */
using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEGroundSurfaceTests
{
    // A flat top from y -4.5 to -3.5 at z 5; placed objects land 0.1 above its top edge at local z -0.5.
    private static IEGroundSurface Top(SceneRig rig, bool characters = false) => rig.Place<IEGroundSurface>("CabinetTop",
        new Vector3(0, -4, 5), new Vector2(3, 1), setUp: s =>
        {
            s.localY = 0.1f;
            s.localZ = -0.5f;
            s.handleCharacter = characters;
        });

    [Fact]
    public void Objects_dropped_in_turn_line_up_front_to_back_the_first_farthest_back()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var top = Top(rig);
        Assert.Equal(ID.GROUNDSURFACE, top.id);
        var placed = new List<IOSimple>();
        for (int i = 0; i < 3; i++)
        {
            var o = rig.Place<IOSimple>("Cup" + i, new Vector3(i - 1, -1, -45));
            Assert.True(top.OnHandleInteractee(o));
            Assert.Same(top, o.Parent);
            placed.Add(o);
            rig.Step(40);
            // The surface's top at -3.5 plus the localY of 0.1 gives -3.4.
            Assert.Equal(-3.4f, o.Bottom, 4);
        }
        // The base depth is 5 - 0.5 = 4.5, which the newest object has. Earlier ones lie slightly
        // behind it, since a larger z is farther back, and these tiny gaps keep the drawing order
        // stable.
        Assert.Equal(4.5003f, placed[0].Transform.Position.Z, 5);
        Assert.Equal(4.5001f, placed[1].Transform.Position.Z, 5);
        Assert.Equal(4.5f, placed[2].Transform.Position.Z, 5);
        Assert.Equal(3, rig.Sounds.Count); // each fell onto the top with the ground-hit curve
    }

    [Fact]
    public void From_below_the_top_edge_it_glides_up_without_a_sound()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var top = Top(rig);
        var o = rig.Place<IOSimple>("Cup", new Vector3(0, -3.8f, -45)); // bottom -4.3: inside the surface, below its top
        Assert.True(top.OnHandleInteractee(o));
        rig.Step(15);
        Assert.Equal(-3.4f, o.Bottom, 4);
        // A fall plays a sound on landing, so an empty list shows that the upward glide took a
        // different path.
        Assert.Empty(rig.Sounds);
    }

    [Fact]
    public void A_book_with_nothing_on_it_is_laid_flat_even_when_refused()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var top = Top(rig);
        var book = rig.Place<Velmora.Game.Objects.IOBook>("Book", new Vector3(0, -4.7f, -45)); // below the top: refused
        // Tilts the book first, as otherwise the identity rotation checked below would prove
        // nothing.
        book.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Assert.False(top.OnHandleInteractee(book));
        Assert.Equal(Quaternion.Identity, book.Transform.LocalRotation);
    }

    /// <summary>
    /// Placed objects are 1 high, so y -4.7 puts the bottom at -5.2, under the surface's bottom of
    /// -4.5. At y -1 the height is fine and the kind alone decides.
    /// </summary>
    [Theory]
    [InlineData(ID.SIMPLE, -1f, false, true)]
    [InlineData(ID.SIMPLE, -4.7f, false, false)]       // its bottom below the surface's bottom
    [InlineData(ID.CHARACTER, -1f, false, false)]
    [InlineData(ID.CHARACTER, -1f, true, true)]
    [InlineData(ID.BABY_CHARACTER, -1f, false, true)]  // babies are not caught by the character rule
    public void Refusals(int kind, float y, bool characters, bool taken)
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var top = Top(rig, characters);
        var o = rig.Place<IOSimple>("Thing", new Vector3(0, y, -45));
        // The same class serves for each kind, which shows that the refusal goes by id and not by
        // type.
        o.id = kind;
        Assert.Equal(taken, top.OnHandleInteractee(o));
        Assert.Equal(taken, o.Parent == top);
    }
}

/*
 * Checks two marker components on small hand-built scenes. The first test hangs a tappable marker
 * under a holder with a counting listener and switches the marker off and on; the second reads a
 * children serializer straight after it is given its system.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class MarkersTests
{
    private sealed class Listener : Component
    {
        public int Heard;
        public void Refresh() => Heard++;
    }

    [Fact]
    public void Notify_on_tap_tells_its_ancestors_once_when_hidden_and_once_when_shown()
    {
        using var rig = new SceneRig();
        var holder = new SceneObject("Holder", rig.Root);
        var listener = holder.AddComponent<Listener>();
        var marker = new SceneObject("Marker", holder);
        marker.AddComponent<Velmora.Engine.Physics.BoxCollider2D>();
        var notify = marker.AddComponent<NotifyOnTap>();
        notify.Callback_Function = "Refresh";
        // Zeroed after the set-up, so only the two switches below count: hiding adds 1 and showing
        // adds 1, which gives 2.
        listener.Heard = 0;
        marker.SetActive(false);
        marker.SetActive(true);
        Assert.Equal(2, listener.Heard);
        Assert.Equal(0, notify.id);
    }

    [Fact]
    public void A_children_serializer_has_its_kind_and_an_empty_filter()
    {
        using var rig = new SceneRig();
        rig.Start();
        var group = rig.Add<ChildrenSerializer>("Group", Vector3.Zero);
        group.SetISystem(rig.System);
        Assert.Equal(ID.CHILDREN_SERIALIZER, group.id);
        Assert.True(group.onReleaseFilter.IsEmpty());
    }
}

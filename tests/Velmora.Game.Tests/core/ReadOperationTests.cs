/*
 * Checks which copy a StorageManager read returns and when the read completes. One test puts the
 * same document in up to three places and expects the stored copy to win over the resource copy,
 * that one over the packaged copy, and the passed default to come last. The other creates a read
 * without starting it, then lets a sequence run it and wait on it.
 */
using System.Collections;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class ReadOperationTests
{
    private sealed class Owner : Component { }

    [Theory]
    [InlineData(true, true, true, "stored")]
    [InlineData(false, true, true, "resource")]
    [InlineData(false, false, true, "packaged")] // a document only the packaged folder holds is served
    [InlineData(false, false, false, "default")]
    public void Completes_once_with_the_first_copy_found(bool stored, bool resource, bool packaged, string expected)
    {
        using var game = new TestGame();
        if (stored) StorageManager.Write("premade_rooms/Mansion01.json", "stored");
        if (resource) TestGame.Put(game.ResourcesFolder, "Storage/premade_rooms/Mansion01.json", "resource");
        if (packaged) TestGame.Put(game.PackagedFolder, "premade_rooms/Mansion01.json", "packaged");

        var calls = new List<string?>();
        var owner = new SceneObject("owner").AddComponent<Owner>();
        // Start finishes the read inside the call, with no frame stepped. A second callback would
        // show up as an extra entry in calls.
        var op = StorageManager.Read("premade_rooms/Mansion01.json", "default").OnComplete(calls.Add).Start(owner);

        Assert.True(op.isComplete);
        Assert.Equal(expected, op.data);
        Assert.Equal([expected], calls);
    }

    [Fact]
    public void A_sequence_can_wait_for_a_read()
    {
        using var game = new TestGame();
        TestGame.Put(game.PackagedFolder, "building.json", "{}");
        var op = StorageManager.Read("building.json", null);
        Assert.False(op.isComplete);
        string? seen = null;
        var owner = new SceneObject("owner").AddComponent<Owner>();
        owner.StartSequence(Reader());
        Assert.Equal("{}", seen);

        IEnumerator Reader()
        {
            owner.StartSequence(op.Read());
            // The nested sequence has already completed op when it is yielded, so the wait costs
            // no frame and seen is set before StartSequence(Reader()) returns.
            yield return op;
            seen = op.data;
        }
    }
}

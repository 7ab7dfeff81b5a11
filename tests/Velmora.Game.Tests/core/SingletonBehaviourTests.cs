/*
 * Checks two kinds of singleton component. With SingletonBehaviour the newest copy becomes the
 * instance, and it is cleared when that copy is destroyed. With PersistentSingletonBehaviour the
 * first copy stays, later ones destroy their own object, and reading Instance creates one when
 * there is none. The last test covers the delayed Invoke.
 */
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class SingletonBehaviourTests
{
    /// <summary>
    /// The instance is kept per type argument, so a class used by a single test starts that test
    /// without an instance from another.
    /// </summary>
    private sealed class Screen : SingletonBehaviour<Screen> { }
    private sealed class Loader : PersistentSingletonBehaviour<Loader> { }
    private sealed class Manager : PersistentSingletonBehaviour<Manager> { }
    private sealed class Timer : SingletonBehaviour<Timer> { }

    [Fact]
    public void The_latest_copy_is_the_instance_and_only_destroying_the_instance_clears_it()
    {
        using var game = new TestGame();
        var first = new SceneObject("a").AddComponent<Screen>();
        var second = new SceneObject("b").AddComponent<Screen>();
        Assert.Same(second, Screen.Instance);

        // Destroying the older copy must not clear the instance, which has already moved on to the
        // second one.
        EngineObject.Destroy(first.Object);
        game.Host.Step();
        Assert.Same(second, Screen.Instance);

        EngineObject.Destroy(second.Object);
        game.Host.Step();
        Assert.Null(Screen.Instance);
    }

    [Fact]
    public void First_use_makes_one_persistent_instance()
    {
        using var game = new TestGame();
        var instance = Loader.Instance;
        Assert.Same(instance, Loader.Instance);
        Assert.Equal(typeof(Loader).FullName, instance.Object.Name);
        // Living in the persistent scene is what lets the instance survive the replacement of
        // "Main" below.
        Assert.True(instance.Object.Scene!.IsPersistent);
        Assert.Single(game.Log.Entries, e => e.Message == "Creating singleton instance of Loader");

        game.Runtime.Scenes.Register("Other", new DelegateSceneSource(_ => { }));
        game.Runtime.Scenes.LoadNow("Other"); // replaces "Main"
        game.Host.Step(2);
        Assert.Null(game.Runtime.Scenes.GetSceneByName("Main"));
        Assert.True(instance.Alive);
        Assert.Same(instance, Loader.Instance);
    }

    [Fact]
    public void A_later_copy_destroys_its_own_object_and_leaves_the_instance_in_place()
    {
        using var game = new TestGame();
        var placed = new SceneObject("placed").AddComponent<Manager>();
        Assert.True(placed.Object.Scene!.IsPersistent);

        var copy = new SceneObject("copy").AddComponent<Manager>();
        // The copy removes its whole object and not just the component, which shows once the frame
        // has run.
        game.Host.Step();
        Assert.False(copy.Object.Alive);
        Assert.True(placed.Alive);
        Assert.Same(placed, Manager.Instance);
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.StartsWith("Creating singleton", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoke_calls_once_after_the_delay_unless_the_object_went_first()
    {
        using var game = new TestGame();
        var timer = new SceneObject("timer").AddComponent<Timer>();
        int calls = 0;
        timer.Invoke(() => calls++, 0.5f);
        // At 60 frames a second 29 frames are about 0.48 seconds, just short of the delay, and 34
        // are about 0.57, just past it.
        game.Host.Step(29);
        Assert.Equal(0, calls);
        game.Host.Step(5);
        Assert.Equal(1, calls);

        timer.Invoke(() => calls++, 0.5f);
        // Switching the object off drops the pending call, and switching it on again doesn't bring
        // it back, even after 60 frames, twice the delay.
        timer.Object.SetActive(false);
        timer.Object.SetActive(true);
        game.Host.Step(60);
        Assert.Equal(1, calls);
    }
}

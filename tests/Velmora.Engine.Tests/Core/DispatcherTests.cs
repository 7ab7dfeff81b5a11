/*
 * Tests a queue that lets any thread hand actions to the one that drains it. Posting only stores
 * an action; RunPending executes the stored ones on the calling thread and returns how many it
 * took.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class DispatcherTests
{
    [Fact]
    public void Actions_posted_from_other_threads_run_on_the_draining_thread_in_post_order()
    {
        var dispatcher = new MainThreadDispatcher();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int producer, int index, int thread)>();

        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The lambda captures the variable, not its value. Without a copy per pass, it
                // would read whatever the loop counter holds when drained.
                int index = i;
                dispatcher.Post(() => ran.Add((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        producers.ForEach(t => t.Start());
        producers.ForEach(t => t.Join());

        Assert.Empty(ran); // nothing runs until the main thread drains
        Assert.Equal(1000, dispatcher.RunPending());
        Assert.Equal(0, dispatcher.PendingCount);
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        // Order is promised only within one producer, as the four threads interleave freely.
        foreach (var group in ran.GroupBy(r => r.producer))
            Assert.Equal(Enumerable.Range(0, 250), group.Select(r => r.index));
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        using var log = new TestLog();
        var dispatcher = new MainThreadDispatcher();
        var ran = new List<int>();
        dispatcher.Post(() => ran.Add(1));
        dispatcher.Post(() => throw new InvalidOperationException("broken callback"));
        dispatcher.Post(() => ran.Add(3));

        // The count includes the action that threw, so it is 3 although only two values were
        // recorded.
        Assert.Equal(3, dispatcher.RunPending());
        Assert.Equal([1, 3], ran);
        var entry = Assert.Single(log.Sink.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.IsType<InvalidOperationException>(entry.Exception);
    }

    [Fact]
    public void Actions_posted_while_draining_wait_for_the_next_drain()
    {
        var dispatcher = new MainThreadDispatcher();
        int runs = 0;
        // Posts itself again on each run, so a drain that continued until the queue was empty
        // would never return.
        void Again() { runs++; dispatcher.Post(Again); }
        dispatcher.Post(Again);

        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal(2, runs);
        Assert.Equal(1, dispatcher.PendingCount);
    }
}

using Springshot.App.Rendering;

namespace App.Tests.Rendering;

public class ContextThreadTests
{
    /// <summary>A guard against a hang, not a timing check: every call here finishes in microseconds.</summary>
    private static readonly TimeSpan _hangGuard = TimeSpan.FromSeconds(20);

    /// <summary>Runs <paramref name="action"/> on a thread of its own; fails if it has not returned within the guard.</summary>
    private static Exception? FinishesWithin(Action action)
    {
        Exception? thrown = null;
        var runner = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        }) { IsBackground = true };
        runner.Start();
        Assert.True(runner.Join(_hangGuard), "the call never returned: a slot of the job thread was lost");
        return thrown;
    }

    [Fact]
    public void Post_AfterAJobThrew_ThrowsItsErrorThenKeepsWorkingAndShutsDown()
    {
        var left = false;
        var thread = ContextThread.Start(() => true, () => left = true, "Test")!;
        var ran = 0;
        for (var i = 0; i < 49; i++)
        {
            thread.Post(() => ran++);
        }

        thread.Post(() => throw new InvalidOperationException("job 50 failed"));
        // The error comes back at the next post, which waits for the failed job to finish.
        var thrown = FinishesWithin(() => thread.Post(() => ran++));
        Assert.Equal("job 50 failed", Assert.IsType<InvalidOperationException>(Assert.IsType<RenderFailedException>(thrown).InnerException).Message);

        // The post that reported the error took no slot for good: the thread still takes jobs, and stops.
        Assert.Null(FinishesWithin(() =>
        {
            thread.Post(() => ran += 1000);
            thread.WaitIdle();
        }));
        Assert.Equal(1049, ran);
        Assert.Null(FinishesWithin(thread.Dispose));
        Assert.True(left);
    }

    [Fact]
    public void WaitIdle_AfterAJobThrew_ThrowsItsErrorOnce()
    {
        var thread = ContextThread.Start(() => true, () => { }, "Test")!;
        thread.Post(() => throw new InvalidOperationException("failed"));

        Assert.IsType<InvalidOperationException>(Assert.IsType<RenderFailedException>(FinishesWithin(thread.WaitIdle)).InnerException);
        Assert.Null(FinishesWithin(thread.WaitIdle));
        Assert.Null(FinishesWithin(thread.Dispose));
    }
}

namespace Springshot.App.Rendering;

/// <summary>
/// Where each frame's GL work (drawing, then presenting through the driver's swap) runs, chosen
/// once when the window opens (<see cref="FramePresenters.Start"/>): on a render thread that owns
/// the window's context, or inline on the main thread where the context cannot move. One job runs
/// at a time, and the caller waits for it (<see cref="WaitIdle"/>) before it touches the window
/// again, so the window system is never used from two threads at once.
/// </summary>
internal interface IFramePresenter : IDisposable
{
    /// <summary>How frames are presented, for logs and benchmarks.</summary>
    string Name { get; }

    /// <summary>Whether jobs run on a thread of their own.</summary>
    bool Threaded { get; }

    /// <summary>Bytes the render thread allocated so far (0 inline, where the caller's thread counts them).</summary>
    long AllocatedBytes { get; }

    /// <summary>Starts a job after the previous one finished; inline, it runs before this returns.</summary>
    void Run(Action job);

    /// <summary>Waits until the last job finished; its error is thrown here as a <see cref="RenderFailedException"/>.</summary>
    void WaitIdle();

    /// <summary>Presents the back buffer (from a job).</summary>
    void Present();
}

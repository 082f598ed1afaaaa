namespace Springshot.App.Rendering;

/// <summary>Chooses how frames are presented, once, when the window opens.</summary>
internal static class FramePresenters
{
    /// <summary>
    /// A render thread with the calling thread's GL context moved to it, where the context can be
    /// moved (GLX) and <paramref name="renderThread"/> allows; otherwise frames are drawn and
    /// presented inline.
    /// </summary>
    public static IFramePresenter Start(bool renderThread) =>
        renderThread && RenderThreadPresenter.TryStart() is { } threaded ? threaded : new InlinePresenter();
}

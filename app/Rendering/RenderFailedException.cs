namespace Springshot.App.Rendering;

/// <summary>A job on a GL context's thread threw: its exception is the inner one. The host stops with it.</summary>
public sealed class RenderFailedException(Exception inner)
    : Exception($"Drawing a frame failed: {inner.GetType().Name}: {inner.Message}", inner);

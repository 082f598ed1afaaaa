namespace Springshot.App.Hosting;

/// <summary>
/// Collects the young generation of the managed heap in the idle part of a capped frame, every
/// <see cref="EveryFrames"/> frames. The runtime sizes that generation from the processor's cache
/// and here let it grow past 16 MB without a collection, a minute and more of play at about 2 KB a
/// frame, every new page of it resident memory; collected this often it holds a few hundred KB, in
/// the same pages, and the collection takes a fraction of a millisecond the frame would have slept.
/// </summary>
public sealed class IdleCollection
{
    /// <summary>Frames between two collections: two seconds at 60 frames per second.</summary>
    public const int EveryFrames = 120;

    private int _frames;

    /// <summary>Call once a frame, where the main thread would otherwise wait.</summary>
    public void OnIdle()
    {
        if (++_frames < EveryFrames)
        {
            return;
        }

        _frames = 0;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }
}

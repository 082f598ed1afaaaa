namespace Springshot.App.Rendering;

/// <summary>
/// Decides by measurement whether to submit draws early (see <see cref="GraphicsQueue"/>). Early
/// submission lets the rasteriser's threads work while the main thread records, which pays when
/// cores are idle, but on a machine already busy those threads take the main thread's core and
/// the frame gets longer. So each way runs for a short trial, the one with the shorter frames is
/// kept for a while, and then both are tried again.
/// </summary>
internal sealed class SubmitTrial
{
    /// <summary>Frames each way runs in a trial; the first few after a switch are not counted.</summary>
    public const int TrialFrames = 24;

    /// <summary>Frames the chosen way is kept before the next trial.</summary>
    public const int HoldFrames = 480;

    private const int SettleFrames = 4;
    private int _frame;
    private double _earlySum;
    private double _lateSum;
    private int _earlyCount;
    private int _lateCount;
    private bool _chosen = true;
    private bool? _previous;

    /// <summary>Whether this frame submits early.</summary>
    public bool Early { get; private set; } = true;

    /// <summary>
    /// Starts a frame: <paramref name="lastFrameSeconds"/> is how long the previous frame took,
    /// counted only if that frame was one of ours (<see cref="Skip"/> marks the others).
    /// </summary>
    public void BeginFrame(double lastFrameSeconds)
    {
        var position = _frame % ((2 * TrialFrames) + HoldFrames);
        if (_previous is { } previous && lastFrameSeconds > 0)
        {
            var inTrial = position is > 0 and <= 2 * TrialFrames;
            var settled = ((position - 1) % TrialFrames) >= SettleFrames;
            if (inTrial && settled)
            {
                if (previous)
                {
                    _earlySum += lastFrameSeconds;
                    _earlyCount++;
                }
                else
                {
                    _lateSum += lastFrameSeconds;
                    _lateCount++;
                }
            }
        }

        if (position == 2 * TrialFrames && _earlyCount > 0 && _lateCount > 0)
        {
            _chosen = _earlySum / _earlyCount <= _lateSum / _lateCount;
            _earlySum = _lateSum = 0;
            _earlyCount = _lateCount = 0;
        }

        Early = position < TrialFrames || (position >= 2 * TrialFrames && _chosen);
        _previous = Early;
        _frame++;
    }

    /// <summary>Marks the current frame as not ours (drawn another way): its length is not counted.</summary>
    public void Skip() => _previous = null;
}

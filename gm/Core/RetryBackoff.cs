namespace TalvexGM;

/// <summary>
/// Delays for retrying a refusal that only time can lift (credentials being rotated): the first
/// retry after <see cref="FirstDelaySeconds"/>, each later one twice as late, up to <see cref="MaxDelaySeconds"/>.
/// </summary>
internal sealed class RetryBackoff
{
    public const float FirstDelaySeconds = 10;
    public const float MaxDelaySeconds = 600;

    private float _next = FirstDelaySeconds;

    /// <summary>The delay before the next retry; each call doubles the one after.</summary>
    public float NextDelay()
    {
        var delay = _next;
        _next = MathF.Min(_next * 2, MaxDelaySeconds);
        return delay;
    }

    /// <summary>Back to the first delay, after an answer that was not a credentials refusal.</summary>
    public void Reset() => _next = FirstDelaySeconds;
}

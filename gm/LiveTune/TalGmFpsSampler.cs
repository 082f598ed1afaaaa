using System.Collections;
using Engine.Routines;
using Engine.Timing;
using TalvexCoroutine;
using TalvexUtils;

namespace TalvexGM;

/// <summary>Measures the average frame rate over a number of samples, outliers removed.</summary>
public sealed class TalGmFpsSampler
{
    private readonly List<float> _snapshots = [];

    private TalCoroutine? _sampling;

    public TalLog Log { get; } = new("TalGmFpsSampler", DebugLevels.Info);

    /// <summary>
    /// Samples the instantaneous frame rate <paramref name="sampleCount"/> times, <paramref name="sampleRate"/>
    /// times a second of real time, then calls back with the mean of the samples within one standard
    /// deviation of their mean. One sampling runs at a time; a second call empties the list and is refused.
    /// </summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _snapshots.Clear();
        _sampling = CoroutineController.StartCoroutine(SampleRoutine(sampleCount, Math.Max(1, sampleRate), callback)) ?? _sampling;
    }

    /// <summary>Whether a sampling is under way (a further <see cref="TakeSample"/> would be refused).</summary>
    public bool IsSampling => _sampling is { Running: true };

    /// <summary>Population standard deviation (division by n); 0 for an empty sequence.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        var values = sequence.Select(selector).ToList();
        if (values.Count == 0)
        {
            return 0;
        }

        var mean = values.Average();
        return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Count);
    }

    /// <summary>The elements, in order, whose value is within <paramref name="k"/> standard deviations of the mean.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        var items = sequence.ToList();
        if (items.Count == 0)
        {
            return items;
        }

        var mean = items.Average(selector);
        var deviation = StandardDeviation(items, selector);
        return items.Where(item => Math.Abs(selector(item) - mean) <= k * deviation).ToList();
    }

    private IEnumerator SampleRoutine(int sampleCount, int sampleRate, Action<float> callback)
    {
        var wait = new WaitRealSeconds(1f / sampleRate);
        while (_snapshots.Count < sampleCount)
        {
            yield return wait;
            var delta = Time.UnscaledDeltaTime;
            if (delta > 0)
            {
                _snapshots.Add(1f / delta);
            }
        }

        var kept = SkipOutliers(_snapshots, 1.0, v => v).ToList();
        var average = kept.Count == 0 ? 0f : (float)kept.Average();
        callback(average);
    }
}

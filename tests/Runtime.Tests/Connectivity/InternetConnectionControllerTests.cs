/*
 * Checks how the static InternetConnectionController turns the platform's reachability into one
 * connection flag and reports its changes. Initialize reads the state at once and starts a routine
 * that reads it again every second; StatusChanged is raised only when the flag really changes.
 * Each test gets its own host and a recorder subscribed in the constructor, so _events holds the
 * changes in order.
 */
using Engine.Core;
using Engine.Platform;
using TalvexCoroutine;
using TalvexUtils;

namespace Runtime.Tests.Connectivity;

public sealed class InternetConnectionControllerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the recorder
    /// subscribes.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<bool> _events = [];

    public InternetConnectionControllerTests() => InternetConnectionController.StatusChanged.Add(_events.Add);

    private FakeApplicationServices Platform => _host.FakePlatform!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Initialize_Reachable_RaisesTrueInsideTheCall()
    {
        InternetConnectionController.Initialize();

        Assert.True(InternetConnectionController.HasConnection);
        Assert.Equal([true], _events);
    }

    /// <summary>
    /// The flag starts as false, so finding no network is no change and raises nothing.
    /// </summary>
    [Fact]
    public void Initialize_Unreachable_RaisesNothingUntilReachabilityChanges()
    {
        Platform.NetworkReachability = NetworkReachability.NotReachable;
        InternetConnectionController.Initialize();
        _host.RunSeconds(3);
        Assert.Empty(_events);

        Platform.NetworkReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // Slightly more than the one-second interval, so at least one read falls within it.
        _host.RunSeconds(1.1);

        Assert.Equal([true], _events);
        Assert.True(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void CheckRoutine_ReadsOnceASecond_FollowsLossAndReturn()
    {
        InternetConnectionController.Initialize();
        _host.Step();
        Platform.NetworkReachability = NetworkReachability.NotReachable;
        // Half a second after the loss the next read is not due, so the flag is still true. The
        // further 0.6 seconds bring the total to 1.1 and pass that read.
        _host.RunSeconds(0.5);
        Assert.True(InternetConnectionController.HasConnection);

        _host.RunSeconds(0.6);
        Assert.False(InternetConnectionController.HasConnection);

        Platform.NetworkReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _host.RunSeconds(1.1);
        Assert.Equal([true, false, true], _events);
    }

    /// <summary>
    /// Only the first write moves the flag from false to true. Carrier data and local network both
    /// count as connected.
    /// </summary>
    [Fact]
    public void InternetReachability_ChangeBetweenReachableKinds_RaisesNothing()
    {
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetConnectionController.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;

        Assert.Equal([true], _events);
    }

    [Fact]
    public void HasConnection_WrittenWithCurrentValue_RaisesNothing()
    {
        // Equals the starting value, so of the three writes only the second is a change.
        InternetConnectionController.HasConnection = false;
        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = true;

        Assert.Equal([true], _events);
    }

    [Fact]
    public void Initialize_Twice_StartsOneCheckRoutine()
    {
        InternetConnectionController.Initialize();
        var keysAfterFirst = CoroutineController.Coroutines.Count;
        InternetConnectionController.Initialize();

        // The count is taken between the two calls, which shows that the first one started the
        // routine and the second added none.
        Assert.Equal(1, keysAfterFirst);
        Assert.Single(CoroutineController.Coroutines);
    }

    [Fact]
    public void DoAfterConnectionAvailable_Connected_RunsInsideTheCall()
    {
        InternetConnectionController.HasConnection = true;
        var ran = 0;

        InternetConnectionController.DoAfterConnectionAvailable(() => ran++);

        // No frame has run, so the action was called directly and not put off.
        Assert.Equal(1, ran);
    }

    [Fact]
    public void DoAfterConnectionAvailable_Offline_EachWaiterRunsOnceInOrderOnFirstChangeToTrue()
    {
        var ran = new List<string>();
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("first"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("second"));

        // Writing false while already offline is no change, so the waiters stay registered.
        InternetConnectionController.HasConnection = false;
        Assert.Empty(ran);

        InternetConnectionController.HasConnection = true;
        InternetConnectionController.HasConnection = false;
        // A second return of the connection: the list still has two entries because each waiter
        // was removed after its first run.
        InternetConnectionController.HasConnection = true;

        Assert.Equal(["first", "second"], ran);
    }
}

namespace Springshot.GmServer.Store;

// Times are Unix milliseconds of the server clock.

/// <summary>A device known to the server, with the id it was given.</summary>
public sealed record PlayerRecord(
    long PlayerId, string DeviceId, int Platform, int Environment, string? DeviceModel, string? DeviceOs,
    string? Language, string? ClientVersion, int UserAge, string? RefSource, string? AdjustId,
    long FirstSeenMs, long LastSeenMs, int InitializeCount, int GameId);

/// <summary>What an initialize exchange decided for a device.</summary>
public sealed record PlayerRegistration(long PlayerId, bool IsFirstSession, int? AbTestId, int? AbTestGroup);

/// <summary>One step's finished attempts of one player, merged by step name and status.</summary>
public sealed record ProgressRecord(long PlayerId, string StepName, int Status, long StepCount, long StepDuration, long UpdatedMs);

/// <summary>A finished step as a client reports it.</summary>
public sealed record ProgressReport(string StepName, int StepCount, int StepDuration, int Status);

/// <summary>A session-data entry, stored once per key; <see cref="ConfirmedMs"/> is set when the client confirms its key.</summary>
public sealed record SessionEntryRecord(long PlayerId, string Key, int Duration, string ImpressionData, long ReceivedMs, long? ConfirmedMs);

/// <summary>A session-data entry as a client reports it, with its impression text read into records where it parses.</summary>
public sealed record SessionEntryReport(string Key, int Duration, string ImpressionData)
{
    public IReadOnlyList<ImpressionReport> Impressions { get; init; } = [];
}

/// <summary>One merged impression record of an entry: watches and revenue of one network and ad format.</summary>
public sealed record ImpressionReport(string? Network, string? GroupType, string? UnitFormat, long WatchCount, double Revenue, string? SdkVersion);

/// <summary>An impression record as stored, with the entry that brought it.</summary>
public sealed record ImpressionRecord(
    long PlayerId, string EntryKey, string? Network, string? GroupType, string? UnitFormat, long WatchCount, double Revenue, string? SdkVersion,
    long ReceivedMs);

/// <summary>One confirmed key; <see cref="Matched"/> tells whether an entry with that key had arrived.</summary>
public sealed record SessionConfirmationRecord(long Id, string Key, bool Matched, long ConfirmedMs);

/// <summary>A legacy session report (duration and ad watches by format).</summary>
public sealed record LegacySessionRecord(
    long Id, long PlayerId, int Duration, int RewardedWatched, int InterstitialWatched, int BannerWatched, long ReceivedMs);

public sealed record PaymentRecord(
    long Id, long PlayerId, bool IsSubscription, string Receipt, string? Price, string? Currency, bool UserInitiated, long ReceivedMs,
    string? Product = null);

public sealed record PushTokenRecord(long PlayerId, string PushToken, long UpdatedMs);

/// <summary>The last advertising id of a player; <see cref="Source"/> is the endpoint that brought it.</summary>
public sealed record AdvertiserIdRecord(long PlayerId, string AdvertiserId, string Source, long UpdatedMs);

public sealed record PerformanceRecord(
    long Id, string? DeviceModel, string? DeviceOs, int QualitySetting, int InitialFps, int FinalFps, long ReceivedMs, int GameId);

/// <summary>A/B test attributes a client reported (distinct from the assignment the server made).</summary>
public sealed record AbAttributeRecord(long PlayerId, int AbTestId, int AbTestGroup, long UpdatedMs);

/// <summary>One request the tracker answered, with how; <see cref="Fault"/> names an injected fault.</summary>
public sealed record RequestRecord(long Id, string Endpoint, int HttpStatus, int ReturnCode, long? PlayerId, string? Fault, string? Error, long ReceivedMs);

/// <summary>What a device tells about itself when it initializes.</summary>
public sealed record DeviceReport(
    string DeviceId, int Platform, int Environment, string? DeviceModel, string? DeviceOs, string? Language,
    string? ClientVersion, int UserAge, string? AdvertiserId, string? RefSource, string? AdjustId);

/// <summary>The A/B group the server gave a player in one test.</summary>
public sealed record AbAssignmentRecord(long PlayerId, int TestId, int Group, long AssignedMs);

/// <summary>A game the server serves; only a hash of its secret key is kept.</summary>
public sealed record GameRecord(int GameId, string Name, byte[] SecretHash, long CreatedMs);

/// <summary>The players with an id above <see cref="AfterId"/>, up to <see cref="LastId"/> included: one page of a read that walks every player.</summary>
public sealed record PlayerRange(long AfterId, long LastId);

/// <summary>A span of server time, from <see cref="FromMs"/> included to <see cref="ToMs"/> excluded.</summary>
public sealed record TimeWindow(long FromMs, long ToMs);

/// <summary>Server time from <see cref="FromMs"/> included to <see cref="ToMs"/> excluded, where a time zone's clock reads <see cref="OffsetMs"/> ahead.</summary>
public sealed record ZoneSpan(long FromMs, long ToMs, long OffsetMs);

/// <summary>A player did something on the day <see cref="Day"/> of the zone the read was asked in.</summary>
public sealed record PlayerDay(long PlayerId, DateOnly Day);

/// <summary>How many sessions (of either kind) of <see cref="Duration"/> seconds arrived in the quarter hour that starts at <see cref="AtMs"/>.</summary>
public sealed record SessionLengthCount(long AtMs, int Duration, int Count);

/// <summary>The impressions of one network and ad format in the quarter hour that starts at <see cref="AtMs"/>.</summary>
public sealed record ImpressionTotal(long AtMs, string? Network, string? UnitFormat, long WatchCount, double Revenue);

/// <summary>How many payments of one product, currency and price arrived in the quarter hour that starts at <see cref="AtMs"/>.</summary>
public sealed record PaymentTotal(long AtMs, string? Product, string? Currency, string? Price, int Count);

/// <summary>The performance reports of one quality level: how many, and the sums of their frame rates.</summary>
public sealed record QualityTotal(int QualitySetting, int Reports, long InitialFpsSum, long FinalFpsSum);

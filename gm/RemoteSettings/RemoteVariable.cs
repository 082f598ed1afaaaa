using System.Globalization;
using TalvexUtils;

namespace TalvexGM.RemoteSettings;

/// <summary>
/// A typed value with a remote key and a default. It takes the server's value whenever the remote
/// settings provider reports a received set that holds its key (at once when that already
/// happened), and raises <see cref="ValueUpdated"/> each time. With an empty key it keeps its default.
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly TalLog _log = new("RemoteVariable", DebugLevels.Info);
    private TalRemoteSettingsProvider? _provider;
    private Action<bool>? _onReceived;

    public event Action? ValueUpdated;

    public bool IsUpdated { get; private set; }

    public string RemoteKey { get; }

    protected RemoteVariable(string remoteKey) => RemoteKey = remoteKey ?? "";

    public abstract string ConvertToString();

    public override string ToString() => ConvertToString();

    public static implicit operator string(RemoteVariable variable) => variable?.ConvertToString() ?? "";

    /// <summary>Stops following the provider.</summary>
    public void Dispose()
    {
        if (_provider is not null && _onReceived is not null)
        {
            _provider.RemoteSettingsReceived -= _onReceived;
        }

        _provider = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Reads the value from the provider's typed getter.</summary>
    protected abstract void UpdateValue(TalRemoteSettingsProvider provider);

    /// <summary>Called by each typed constructor once its default is in place.</summary>
    protected void Follow()
    {
        if (string.IsNullOrEmpty(RemoteKey))
        {
            return;
        }

        _provider = TalGm.RemoteSettings;
        _onReceived = TryUpdateValue;
        TryUpdateValue(true);
        _provider.RemoteSettingsReceived += _onReceived;
    }

    private void TryUpdateValue(bool isSuccess)
    {
        var provider = _provider;
        if (provider is null || !provider.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in MorRemoteSettings.");
            return;
        }

        UpdateValue(provider);
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }
}

/// <summary>A remote variable of one type.</summary>
public abstract class RemoteVariable<T> : RemoteVariable
{
    protected RemoteVariable(string remoteKey, T defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
    }

    public T DefaultValue { get; }

    /// <summary>The default until the first update.</summary>
    public T Value { get; protected set; }

    public T Default => DefaultValue;
}

public sealed class RemoteInt : RemoteVariable<int>
{
    public RemoteInt(string remoteKey, int defaultValue)
        : base(remoteKey, defaultValue) => Follow();

    public static implicit operator int(RemoteInt variable) => variable.Value;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue(TalRemoteSettingsProvider provider) => Value = provider.GetInt(RemoteKey, 0);
}

public sealed class RemoteBool : RemoteVariable<bool>
{
    public RemoteBool(string remoteKey, bool defaultValue)
        : base(remoteKey, defaultValue) => Follow();

    public static implicit operator bool(RemoteBool variable) => variable.Value;

    public override string ConvertToString() => Value ? "True" : "False";

    protected override void UpdateValue(TalRemoteSettingsProvider provider) => Value = provider.GetBool(RemoteKey, false);
}

public sealed class RemoteFloat : RemoteVariable<float>
{
    public RemoteFloat(string remoteKey, float defaultValue)
        : base(remoteKey, defaultValue) => Follow();

    public static implicit operator float(RemoteFloat variable) => variable.Value;

    public override string ConvertToString() => Value.ToString("G", CultureInfo.InvariantCulture);

    protected override void UpdateValue(TalRemoteSettingsProvider provider) => Value = provider.GetFloat(RemoteKey, 0);
}

public sealed class RemoteString : RemoteVariable<string>
{
    public RemoteString(string remoteKey, string defaultValue)
        : base(remoteKey, defaultValue ?? "") => Follow();

    public static implicit operator string(RemoteString variable) => variable.Value;

    public override string ConvertToString() => Value;

    protected override void UpdateValue(TalRemoteSettingsProvider provider) => Value = provider.GetString(RemoteKey, "");
}

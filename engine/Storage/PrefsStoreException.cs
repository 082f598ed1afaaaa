namespace Engine.Storage;

/// <summary>A preferences file that cannot be opened or created at all (as opposed to an unreadable one, which is moved aside).</summary>
public sealed class PrefsStoreException(string message, Exception? inner = null) : IOException(message, inner);

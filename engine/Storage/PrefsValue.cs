namespace Engine.Storage;

/// <summary>
/// One stored entry: its kind and its payload. Numbers of every kind live in <see cref="Number"/>
/// (a float as its bit pattern, so NaN and infinities survive a file round trip exactly).
/// </summary>
internal readonly record struct PrefsValue(PrefsValueKind Kind, long Number, string? Text)
{
    public static PrefsValue FromInt(int value) => new(PrefsValueKind.Int, value, null);

    public static PrefsValue FromLong(long value) => new(PrefsValueKind.Long, value, null);

    public static PrefsValue FromBool(bool value) => new(PrefsValueKind.Bool, value ? 1 : 0, null);

    public static PrefsValue FromFloat(float value) => new(PrefsValueKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static PrefsValue FromString(string value) => new(PrefsValueKind.String, 0, value);

    public int AsInt => (int)Number;

    public bool AsBool => Number != 0;

    public float AsFloat => BitConverter.Int32BitsToSingle((int)Number);
}

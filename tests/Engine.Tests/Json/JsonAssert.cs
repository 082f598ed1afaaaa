/*
 * Walks an expected and an actual JSON value side by side and fails at the first difference.
 * Objects and arrays recurse into DeepEqual, while other values must match in both type and value,
 * so a long 1 does not equal a double 1.0.
 */
using System.Collections;

namespace Engine.Tests.Json;

/// <summary>Compares JSON values by type, value and (for objects) key order.</summary>
internal static class JsonAssert
{
    /// <summary>
    /// The path grows with each level, for example "$.a[1]", so that a mismatch deep inside can be
    /// located from its message.
    /// </summary>
    public static void DeepEqual(object? expected, object? actual, string path = "$")
    {
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{path}: expected null, got {actual}");
                return;
            case IDictionary<string, object?> map:
                var actualMap = Assert.IsType<Dictionary<string, object?>>(actual);
                // Compared as lists, so the same keys in another order fail. It also guarantees
                // that the lookup below finds each key.
                Assert.Equal(map.Keys.ToList(), actualMap.Keys.ToList());
                foreach (var (key, value) in map)
                {
                    DeepEqual(value, actualMap[key], $"{path}.{key}");
                }

                return;
            case IList list:
                // IsType wants exactly this type, so an array or a derived list is refused.
                var actualList = Assert.IsType<List<object?>>(actual);
                Assert.Equal(list.Count, actualList.Count);
                for (var i = 0; i < list.Count; i++)
                {
                    DeepEqual(list[i], actualList[i], $"{path}[{i}]");
                }

                return;
            default:
                Assert.True(actual is not null && expected.GetType() == actual.GetType(),
                    $"{path}: expected {expected.GetType().Name} {expected}, got {actual?.GetType().Name} {actual}");
                if (expected is double d)
                {
                    // Bitwise, so that -0.0 and 0.0 differ.
                    Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)actual!));
                }
                else
                {
                    Assert.Equal(expected, actual);
                }

                return;
        }
    }
}

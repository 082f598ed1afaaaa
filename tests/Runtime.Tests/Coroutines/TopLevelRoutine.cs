using System.Collections;

namespace Runtime.Tests.Coroutines;

/// <summary>A hand-written routine whose type is declared by no class: its generated key is "".</summary>
public sealed class TopLevelRoutine(int steps) : IEnumerator
{
    private int _left = steps;

    public object? Current => null;

    public bool MoveNext() => _left-- > 0;

    public void Reset() => throw new NotSupportedException();
}

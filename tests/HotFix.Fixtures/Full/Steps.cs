using System.Collections;

namespace hotfix;

/// <summary>A hand-written enumerator whose members are explicit interface implementations.</summary>
public sealed class Steps(int count) : IEnumerator
{
    private int _at;

    object IEnumerator.Current => _at;

    public bool MoveNext() => ++_at <= count;

    public void Reset() => _at = 0;

    public override string ToString() => $"steps {_at}/{count}";
}

namespace hotfix;

/// <summary>A record that <see cref="Progress"/> reaches through a list.</summary>
[Serializable]
public sealed class Reward
{
    public int id;
}

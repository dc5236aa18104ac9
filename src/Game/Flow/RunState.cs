namespace hotfix.Flow;

/// <summary>The progress of one play-through: where the hero is, what was done, what was earned.</summary>
public sealed class RunState
{
    public const int StartHealth = 6;
    public const int MaxHealthCap = 12;

    public int Level { get; set; }

    public int Room { get; set; }

    public double PlaySeconds { get; set; }

    public int Kills { get; set; }

    public int Bosses { get; set; }

    public int Gold { get; set; }

    public int Health { get; set; } = StartHealth;

    public int Rank { get; set; } = 1;

    public float Experience { get; set; }

    public int Deaths { get; set; }

    public string UserId { get; set; } = string.Empty;

    public string RunId { get; set; } = string.Empty;

    /// <summary>Rooms cleared and objects used up, as "cleared:LEVEL:ROOM" and "used:LEVEL:ROOM:INDEX".</summary>
    public HashSet<string> Marks { get; } = new(StringComparer.Ordinal);

    /// <summary>Half hearts: three hearts at rank 1, one more heart each rank, at most six.</summary>
    public int MaxHealth => Math.Min(StartHealth + (2 * (Rank - 1)), MaxHealthCap);

    /// <summary>Experience a rank needs before the next one.</summary>
    public float ExperienceForNext => 10 * Rank;

    public static string Cleared(int level, int room) => $"cleared:{level}:{room}";

    public static string Used(int level, int room, int index) => $"used:{level}:{room}:{index}";

    public bool IsCleared(int level, int room) => Marks.Contains(Cleared(level, room));

    /// <summary>Adds experience; returns true when the hero reached a new rank (and is healed a heart).</summary>
    public bool AddExperience(float amount)
    {
        Experience += amount;
        var ranked = false;
        while (Experience >= ExperienceForNext)
        {
            Experience -= ExperienceForNext;
            Rank++;
            Health = Math.Min(Health + 2, MaxHealth);
            ranked = true;
        }

        return ranked;
    }
}

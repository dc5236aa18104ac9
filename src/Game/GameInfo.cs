namespace hotfix;

/// <summary>The game's name and the edition of its logic, shown on the title and the pause screen.</summary>
public static class GameInfo
{
    public const string Name = "提灯地牢";

    public const string EnglishName = "LANTERN CRAWL";

    /// <summary>Raised with every release of the logic; a hot update shows the new one on the pause screen.</summary>
    public const int LogicEdition = 1;
}

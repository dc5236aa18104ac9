using HotBag.Launcher.Persistence;

namespace hotfix;

/// <summary>A save record of the hot-fix logic's own, written and read without registering it.</summary>
[Serializable]
public sealed class Progress
{
    public string? stage;
    public int score;
    public List<Reward>? rewards;

    public static void save(string path) =>
        GameSaveData.saveTable(new Progress { stage = "forest", score = 7, rewards = [new Reward { id = 3 }] }, path);

    public static string read(string path) =>
        GameSaveData.readTable(path) is Progress p ? $"{p.stage} {p.score} {p.rewards?[0].id}" : "none";
}

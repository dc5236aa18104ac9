namespace hotfix.Actors;

/// <summary>What happened in the arena this frame, for the game's flow to act on.</summary>
public enum ArenaEvent
{
    RoomEntered,
    RoomCleared,
    HeroHurt,
    HeroDown,
    BossDefeated,
    PortalTaken,
    Ranked,
}

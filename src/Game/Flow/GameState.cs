/*
 * Names the phases that GameApp.Update switches on, starting from Title.
 */
namespace hotfix.Flow;

public enum GameState
{
    Title,
    Playing,
    Paused,
    Down,
    Won,
}

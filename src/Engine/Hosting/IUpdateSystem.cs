namespace HotBag.Engine.Hosting;

/// <summary>Runs once a frame after the start steps and before the components' frame steps (UI pointer events, for example).</summary>
public interface IUpdateSystem
{
    void Update(Game game);
}

namespace HotBag.Engine.Hosting;

/// <summary>Runs once per fixed step, after the components' physics steps (2D triggers, for example).</summary>
public interface IPhysicsSystem
{
    void Step(Game game);
}

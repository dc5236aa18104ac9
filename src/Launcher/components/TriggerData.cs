using HotBag.Engine;
using HotBag.Engine.Physics2D;

namespace HotBag.Launcher.Components;

/// <summary>
/// On 2D trigger areas: the colliders inside, in order of entry, kept from the engine's enter and leave
/// notifications. A collider that enters twice without leaving is listed twice; a leave removes one entry.
/// </summary>
[ContentComponent]
public sealed class TriggerData : Component
{
    public List<Collider2D> collisionList = [];

    protected override void OnTriggerEnter2D(Collider2D other) => collisionList.Add(other);

    protected override void OnTriggerExit2D(Collider2D other) => collisionList.Remove(other);
}

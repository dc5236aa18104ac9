/*
 * Runs one level frame by frame. The constructor builds and furnishes the rooms, then enters the
 * one stored in the run; from then on Update moves the hero, monsters, projectiles, items and
 * camera, in that order. A room changes state through Enter, which spawns monsters and locks the
 * doors or goes straight to Clear, and through Clear, which unlocks the doors and opens the
 * portals. Health, gold, marks and the current room are written to the shared RunState, while what
 * happened in a frame is reported through Events, which the next Update empties.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Rendering;
using HotBag.Engine.Templates;
using HotBag.Launcher.Components;
using HotBag.Launcher.Update;
using hotfix.Audio;
using hotfix.Data;
using hotfix.Flow;
using hotfix.World;

namespace hotfix.Actors;

/// <summary>
/// One level in play: its rooms, the hero, the monsters of the room the hero is in, the projectiles, pickups,
/// chests, spikes and the portal. A room with monsters locks its doorways until the last one falls; then the
/// hero passes through a doorway's trigger area into the next room.
/// </summary>
public sealed class Arena
{
    public const string HeroBundle = "game/hero";
    public const string ItemBundle = "game/items";

    private readonly GameData _data;
    private readonly RunState _run;
    private readonly SpriteBook _sprites;
    private readonly Sounds _sounds;
    private readonly Camera? _camera;
    private readonly Effects _effects;
    /// <summary>
    /// Lets a projectile's touch be traced to a monster. Spawn adds the entry and HitMonster
    /// removes it together with the one in Monsters, so the two must be changed as a pair.
    /// </summary>
    private readonly Dictionary<Collider2D, Monster> _byCollider = [];
    /// <summary>
    /// Keyed by room index. Furnish fills it for the whole level up front, and Enter reads it when
    /// the hero arrives.
    /// </summary>
    private readonly Dictionary<int, List<(PlacedObject Placed, MonsterInfo Kind)>> _spawns = [];
    private readonly List<Chest> _chests = [];
    private readonly List<Hazard> _hazards = [];
    private readonly List<Portal> _portals = [];
    private readonly List<ArenaEvent> _events = [];
    /// <summary>
    /// Set together with _passingTo by TryPass and cleared together in Update; while both are set
    /// the hero glides and takes no input.
    /// </summary>
    private Door? _passage;
    private Room? _passingTo;
    /// <summary>
    /// Makes the first Follow jump to its target instead of sliding there from wherever the camera
    /// was.
    /// </summary>
    private bool _snapCamera = true;

    public Arena(GameObject root, GameData data, RunState run, SpriteBook sprites, Sounds sounds, Camera? camera)
    {
        Root = root;
        _data = data;
        _run = run;
        _sprites = sprites;
        _sounds = sounds;
        _camera = camera;
        _effects = new Effects(root.Transform);
        var info = data.Levels.TryGetValue(run.Level, out var level) ? level : throw new FormatException($"the table Map has no level {run.Level}");
        Level = Level.Build(root.Transform, data, info, sprites);
        // Furnishing comes before Enter, which needs the spawn lists and, through Clear, the
        // portals.
        foreach (var room in Level.Rooms)
        {
            Furnish(room);
        }

        var template = RES.LoadTemplate(HeroBundle, "Hero") as ObjectTemplate ?? throw new InvalidOperationException($"the bundle {HeroBundle} has no template Hero");
        Hero = new Hero(root.Game.Instantiate(template, root.Transform)[0], sprites);
        // A room index outside this level is pulled to the nearest end: 7 in a level of five rooms
        // starts in room 4.
        var start = Level.Rooms[Math.Clamp(run.Room, 0, Level.Rooms.Count - 1)];
        Hero.Position = start.Center;
        Enter(start);
    }

    public GameObject Root { get; }

    public Level Level { get; }

    public Hero Hero { get; }

    /// <summary>
    /// Set by Enter at the end of the constructor, which is why the null! start value is not seen
    /// from outside.
    /// </summary>
    public Room Room { get; private set; } = null!;

    public List<Monster> Monsters { get; } = [];

    public List<Projectile> Projectiles { get; } = [];

    public List<Pickup> Pickups { get; } = [];

    /// <summary>The level the portal taken leads to, after <see cref="ArenaEvent.PortalTaken"/>.</summary>
    public int PortalTarget { get; private set; }

    /// <summary>
    /// One locked door is enough; Enter and Clear switch a room's doors together.
    /// </summary>
    public bool Locked => Room.Doors.Any(d => d.Locked);

    public bool Passing => _passage is not null;

    /// <summary>The events of the last update, oldest first.</summary>
    public IReadOnlyList<ArenaEvent> Events => _events;

    /// <summary>The boss of the hero's room while it stands, for its health bar.</summary>
    public Monster? Boss => Monsters.FirstOrDefault(m => m.Info.Boss);

    /// <summary>
    /// Takes dt for movement and the running time for the spikes' rhythm. Monsters, projectiles and
    /// items are updated during a passage and after the hero's fall too, so the methods below test
    /// for those states themselves.
    /// </summary>
    public void Update(float dt, Vector2 move, Vector2? aim, bool fire, double time)
    {
        // Emptied first, so callers must read a frame's events before the next call; the
        // RoomEntered added by the constructor lasts until the first one.
        _events.Clear();
        if (_passage is { } door && _passingTo is { } next)
        {
            Hero.Glide(door.Entry(next.Index), dt);
            if (Vector2.Distance(Hero.Position, door.Entry(next.Index)) < 0.01f)
            {
                // The passage ends before Enter runs, so the hero can be hurt again from the
                // moment the new monsters stand.
                _passage = null;
                _passingTo = null;
                Enter(next);
            }
        }
        else if (_run.Health > 0)
        {
            if (Hero.Update(dt, move, aim, fire, Level.Tiles) is { } shot)
            {
                // The bolt starts a little ahead of the hero, offset by 0.45 times the shot
                // vector.
                Fire(HeroBundle, "Bolt", Hero.Position + (shot * 0.45f), shot);
                _sounds.Play("Shot");
            }

            TryPass();
        }

        UpdateMonsters(dt);
        UpdateProjectiles(dt);
        UpdateItems(dt, time);
        Follow(dt);
    }

    /// <summary>Back on its feet after a revive: full health and a moment of grace.</summary>
    public void Revive()
    {
        _run.Health = _run.MaxHealth;
        Hero.Guard();
        Hero.Body.Flash();
        // Hostile shots still in the air are ended and dropped, so none of them is waiting when
        // the guard runs out. The hero's own bolts fly on.
        foreach (var p in Projectiles.Where(p => p.Hostile))
        {
            p.End();
        }

        Projectiles.RemoveAll(p => p.Ended);
    }

    public void Destroy() => Root.Destroy();

    /// <summary>Turns the camera on the hero, keeping the view inside the hero's room where the room is larger than the view.</summary>
    public void Follow(float dt)
    {
        if (_camera is null)
        {
            return;
        }

        var app = _camera.Application;
        // A window with no width or height counts as one pixel, which keeps the divisions below
        // away from zero.
        var (w, h) = (Math.Max(app.ScreenWidth, 1), Math.Max(app.ScreenHeight, 1));
        // World units that fit the screen's height: 720 pixels at 48 pixels per unit show 15
        // units.
        _camera.ViewHeight = h / (float)View.PixelsPerUnit(w, h);
        var viewWidth = _camera.ViewHeight * w / h;
        // During a passage the target is already the next room, so the camera slides over while
        // the hero glides.
        var room = _passingTo ?? Room;
        var target = new Vector2(Clamp(Hero.Position.X, room.Origin.X, Level.RoomWidth, viewWidth), Clamp(Hero.Position.Y, room.Origin.Y, Level.RoomHeight, _camera.ViewHeight));
        var current = new Vector2(_camera.Transform.Position.X, _camera.Transform.Position.Y);
        // Exponential easing makes the speed independent of the frame rate: at 60 frames a second
        // a step covers about 12% of the remaining distance, and two half steps cover as much as
        // one whole step.
        var next = _snapCamera ? target : Vector2.Lerp(current, target, 1 - MathF.Exp(-dt * 8));
        _snapCamera = false;
        _camera.Transform.Position = new Vector3(next, -10);

        // With a room 20 wide at origin 40, a view of 12 keeps the centre between 46 and 54, and a
        // view of 24 pins it to 50. The size test also keeps Math.Clamp from getting a minimum
        // above its maximum, which would throw.
        static float Clamp(float hero, float origin, float size, float view) =>
            size <= view ? origin + (size / 2) : Math.Clamp(hero, origin + (view / 2), origin + size - (view / 2));
    }

    /// <summary>
    /// Makes a room the current one. The run's cleared mark decides whether its monsters appear, so
    /// a room already beaten stays open when the hero returns.
    /// </summary>
    private void Enter(Room room)
    {
        Room = room;
        _run.Room = room.Index;
        Level.Show(room);
        if (!_run.IsCleared(_run.Level, room.Index) && _spawns.TryGetValue(room.Index, out var spawns) && spawns.Count > 0)
        {
            for (var i = 0; i < spawns.Count; i++)
            {
                // The seed follows from room and position in the list, so the second monster of
                // room 3 gets 301 each time the level is built.
                Spawn(room, spawns[i].Placed, spawns[i].Kind, (room.Index * 100) + i);
            }

            foreach (var door in room.Doors)
            {
                door.SetLocked(true, Level.Tiles);
            }

            _sounds.Play("Door");
        }
        else
        {
            // A room without monsters, or one beaten earlier, takes this way too, which opens its
            // portals without a sound or a RoomCleared event.
            Clear(room, quietly: true);
        }

        _events.Add(ArenaEvent.RoomEntered);
    }

    private void Clear(Room room, bool quietly)
    {
        _run.Marks.Add(RunState.Cleared(_run.Level, room.Index));
        foreach (var door in room.Doors)
        {
            door.SetLocked(false, Level.Tiles);
        }

        // Portals are matched by parent, which works because Place puts an object under its room's
        // root; those of other rooms stay as they are.
        foreach (var portal in _portals.Where(p => p.Root.Transform.Parent == room.Root.Transform))
        {
            portal.SetOpen(true);
        }

        if (!quietly)
        {
            _sounds.Play("Door");
            _events.Add(ArenaEvent.RoomCleared);
        }
    }

    /// <summary>
    /// Starts a passage when the hero touches an open doorway. It just records the door and the
    /// room beyond; Update carries out the glide and calls Enter on arrival.
    /// </summary>
    private void TryPass()
    {
        if (Locked)
        {
            return;
        }

        foreach (var door in Room.Doors)
        {
            if (door.Trigger.collisionList.Contains(Hero.Collider))
            {
                _passage = door;
                _passingTo = Level.Rooms[door.Other(Room.Index)];
                // Both rooms are shown for the length of the glide; Enter then calls Show with the
                // new room alone.
                Level.Show(Room, _passingTo);
                return;
            }
        }
    }

    // Places a room's objects from its tile layer: chests, spikes, hearts, rocks and portals now, monsters when the hero comes in.
    private void Furnish(Room room)
    {
        var spawns = new List<(PlacedObject, MonsterInfo)>();
        var objects = room.Layout.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var placed = objects[i];
            if (!_data.Objects.TryGetValue(placed.TableId, out var kind))
            {
                throw new FormatException($"tile layer {room.Layout.Id}: no object {placed.TableId} in the table Obstacle");
            }

            // The mark is built from the object's position in the layer, so reordering a layer's
            // objects would attach marks already in a run to different objects.
            var mark = RunState.Used(_run.Level, room.Index, i);
            switch (kind.Kind)
            {
                // What placed.Value means depends on the kind: a monster's key here, a reward row
                // for a chest, the target level for a portal.
                case GameData.MonsterKind:
                    spawns.Add((placed, _data.Monsters.TryGetValue(placed.Value, out var monster) ? monster : throw new FormatException($"tile layer {room.Layout.Id}: no monster kind {placed.Value} on the Obstacle table's second sheet")));
                    break;
                case GameData.ChestKind:
                    var reward = _data.Rewards.TryGetValue(placed.Value, out var r) ? r : throw new FormatException($"tile layer {room.Layout.Id}: no row {placed.Value} in RewardConfig");
                    // A used chest is still placed and is told so through its mark, unlike a used
                    // heart, which is left out.
                    _chests.Add(new Chest(Place(room, kind, placed), reward, mark, _run.Marks.Contains(mark), _sprites.Get(ItemBundle, "ChestOpen")));
                    break;
                case GameData.PortalKind:
                    var portal = new Portal(Place(room, kind, placed), placed.Value, _sprites.Frames(ItemBundle, "Portal"));
                    _portals.Add(portal);
                    break;
                case GameData.HazardKind:
                    // The last argument grows by 0.15 per tile in x or y: tile (3, 2) gets 0.75,
                    // as does (2, 3).
                    _hazards.Add(new Hazard(Place(room, kind, placed), _sprites.Get(ItemBundle, "SpikesUp"), _sprites.Get(ItemBundle, "SpikesDown"), (placed.X + placed.Y) * 0.15f));
                    break;
                // A heart taken earlier fails the condition, matches no other case and so is not
                // placed again.
                case GameData.HeartKind when !_run.Marks.Contains(mark):
                    Pickups.Add(new Pickup(Place(room, kind, placed), heart: true, mark));
                    break;
                case GameData.RockKind:
                    Place(room, kind, placed);
                    // Rocks are kept in no list; marking the tile solid is what stops movement and
                    // shots. Layer coordinates count from the room's corner, so tile 3 of a room
                    // at x 20 is world tile 23.
                    Level.Tiles.Set((int)room.Origin.X + placed.X, (int)room.Origin.Y + placed.Y, true);
                    break;
            }
        }

        // Stored even when empty, which is why Enter checks the count as well as the key.
        _spawns[room.Index] = spawns;
    }

    /// <summary>
    /// Creates a placed object under its room's root at the centre of its tile. A missing template
    /// throws here, while Fire and Drop skip theirs and let play go on.
    /// </summary>
    private GameObject Place(Room room, ObjectInfo kind, PlacedObject placed)
    {
        var template = RES.LoadTemplate(ItemBundle, kind.Template) as ObjectTemplate ?? throw new InvalidOperationException($"the bundle {ItemBundle} has no template {kind.Template}");
        var go = Root.Game.Instantiate(template, room.Root.Transform)[0];
        go.Transform.Position = new Vector3(room.TileCenter(placed.X, placed.Y), 0);
        // Templates that carry a ComTable receive the layer's value; others are left as they are.
        if (go.GetComponent<ComTable>() is { } table)
        {
            table.Value = placed.Value;
        }

        return go;
    }

    private void Spawn(Room room, PlacedObject placed, MonsterInfo kind, int seed)
    {
        var template = RES.LoadTemplate(Monster.Bundle, kind.Template) as ObjectTemplate ?? throw new InvalidOperationException($"the bundle {Monster.Bundle} has no template {kind.Template}");
        var go = Root.Game.Instantiate(template, room.Root.Transform)[0];
        go.Transform.Position = new Vector3(room.TileCenter(placed.X, placed.Y), 0);
        var monster = new Monster(go, kind, _sprites, seed);
        Monsters.Add(monster);
        _byCollider[monster.Collider] = monster;
        _effects.Burst("Puff", monster.Position, 10, Color.FromHex("#B78CFF"));
    }

    private void Fire(string bundle, string template, Vector2 at, Vector2 direction)
    {
        if (RES.LoadTemplate(bundle, template) is not ObjectTemplate t)
        {
            return;
        }

        // Projectiles hang under the level's root, not under a room as monsters and drops do.
        var go = Root.Game.Instantiate(t, Root.Transform)[0];
        go.Transform.Position = new Vector3(at, 0);
        Projectiles.Add(new Projectile(go, direction));
    }

    private void UpdateMonsters(float dt)
    {
        // Read once, so a knockback from one monster does not change the position the others in
        // this pass aim at and are measured against.
        var hero = Hero.Position;
        foreach (var monster in Monsters)
        {
            // Monsters neither move nor shoot while the hero is down or between rooms.
            var shots = _run.Health > 0 && !Passing ? monster.Update(dt, hero, Level.Tiles) : [];
            foreach (var direction in shots)
            {
                // Shots start 0.1 outside the monster's size, so a monster of size 0.5 fires from
                // 0.6 away.
                Fire(Monster.Bundle, "Orb", monster.Position + (direction * (monster.Config.Size + 0.1f)), direction);
            }

            // The monster's size is cut to 85%, so bodies must overlap a little before it hurts:
            // radius 0.3 and size 0.5 touch below 0.725. HurtHero decides whether the touch
            // counts.
            if (Vector2.Distance(monster.Position, hero) < Hero.Radius + (monster.Config.Size * 0.85f))
            {
                HurtHero(monster.Info.Damage, monster.Position);
            }
        }

        for (var i = 0; i < Monsters.Count; i++)
        {
            // Starting after i handles a pair once and keeps a monster from being separated from
            // itself; three monsters make three pairs.
            for (var j = i + 1; j < Monsters.Count; j++)
            {
                Monster.Separate(Monsters[i], Monsters[j], Level.Tiles);
            }
        }
    }

    private void UpdateProjectiles(float dt)
    {
        // Spent projectiles are marked with End and stay in the list until the loop is over,
        // because removing them inside the foreach would throw.
        foreach (var p in Projectiles)
        {
            if (!p.Fly(dt) || (p.Config.MBorder && !Inside(p.Position)))
            {
                p.End();
                continue;
            }

            if (p.Config.MWall && Level.Tiles.IsSolid(p.Position))
            {
                // The burst is drawn 0.2 back along the flight path, on the near side of the wall.
                _effects.Burst("Hit", p.Position - (Vector2.Normalize(p.Velocity) * 0.2f), 6, p.Config.color1);
                p.End();
                continue;
            }

            foreach (var other in p.Touching)
            {
                if (p.Hostile && ReferenceEquals(other, Hero.Collider))
                {
                    // The shot is used up even when HurtHero ignores the hit because the hero is
                    // guarded.
                    HurtHero(p.Damage, p.Position);
                    p.End();
                    break;
                }

                // A monster felled earlier in this pass is already out of the dictionary, so a
                // second bolt touching it does not score again.
                if (!p.Hostile && _byCollider.TryGetValue(other, out var monster) && !monster.Dead)
                {
                    HitMonster(monster, p);
                    break;
                }

                // OpenChest returns false for a chest that does not open, and the bolt then flies
                // on.
                if (!p.Hostile && _chests.FirstOrDefault(c => c.Trigger.GameObject == other.GameObject) is { } chest && OpenChest(chest))
                {
                    p.End();
                    break;
                }
            }
        }

        Projectiles.RemoveAll(p => p.Ended);
    }

    private void HitMonster(Monster monster, Projectile p)
    {
        var push = Vector2.Normalize(p.Velocity) * (monster.Info.Boss ? 0.05f : 0.3f);
        _effects.Burst("Hit", p.Position, 10, p.Config.color1);
        _sounds.Play("Hit");
        p.End();
        // The rank adds to the damage: rank 1 adds 0, rank 3 adds 1 and rank 5 adds 2. Hurt
        // returns true when the blow fells the monster, and the rest of the method runs just for
        // that case.
        if (!monster.Hurt(p.Damage + ((_run.Rank - 1) / 2), push, Level.Tiles))
        {
            return;
        }

        // Taken out before the count below is tested, so the last monster's fall is seen as an
        // empty room.
        Monsters.Remove(monster);
        _byCollider.Remove(monster.Collider);
        _effects.Burst("Puff", monster.Position, monster.Info.Boss ? 60 : 16);
        _sounds.Play("Defeat");
        for (var i = 0; i < monster.Info.Gold; i++)
        {
            Drop("Coin", monster.Position + Scatter(i), heart: false);
        }

        _run.Kills++;
        if (_run.AddExperience(monster.Info.Exp))
        {
            _events.Add(ArenaEvent.Ranked);
        }

        if (monster.Info.Boss)
        {
            _run.Bosses++;
            _events.Add(ArenaEvent.BossDefeated);
        }

        // Destroyed after the bursts and coins, which still need its position.
        monster.Root.Destroy();
        if (Monsters.Count == 0 && Locked)
        {
            Clear(Room, quietly: false);
        }
    }

    private void UpdateItems(float dt, double time)
    {
        var hero = Hero.Collider;
        foreach (var pickup in Pickups)
        {
            pickup.Drift(Hero.Position, dt);
            if (_run.Health > 0 && pickup.Trigger.collisionList.Contains(hero))
            {
                if (pickup.Heart)
                {
                    // A heart restores two points up to the maximum, so 5 of 6 becomes 6.
                    _run.Health = Math.Min(_run.Health + 2, _run.MaxHealth);
                    _sounds.Play("Pickup");
                }
                else
                {
                    _run.Gold++;
                    _sounds.Play("Coin");
                }

                // Hearts placed by the layer carry a mark, which keeps them from coming back;
                // dropped coins and hearts have none.
                if (pickup.Mark is { } mark)
                {
                    _run.Marks.Add(mark);
                }

                _effects.Burst("Sparkle", pickup.Position, 8);
                pickup.Root.Destroy();
            }
        }

        Pickups.RemoveAll(p => !p.Root.IsAlive || p.Trigger.collisionList.Contains(hero));
        // Chests come after the pickup loop because OpenChest can add hearts to Pickups, which
        // would break that enumeration.
        foreach (var chest in _chests)
        {
            if (chest.Root.ActiveInHierarchy && chest.Trigger.collisionList.Contains(hero))
            {
                OpenChest(chest);
            }
        }

        foreach (var hazard in _hazards)
        {
            // The spikes are driven by the running time, in hidden rooms as well, so they keep
            // their rhythm while the hero is elsewhere; the tests below limit the harm to active
            // ones.
            hazard.Update(time);
            if (hazard.Up && hazard.Root.ActiveInHierarchy && hazard.Trigger.collisionList.Contains(hero))
            {
                HurtHero(1, hazard.Root.Transform.Position is var p ? new Vector2(p.X, p.Y) : default);
            }
        }

        foreach (var portal in _portals)
        {
            portal.Update(dt);
            // The zero test acts as a latch: the first portal taken sets the target, and standing
            // on it raises no further event. It relies on real target levels not being 0.
            if (portal.Open && portal.Root.ActiveInHierarchy && !Passing && _run.Health > 0 && portal.Trigger.collisionList.Contains(hero) && PortalTarget == 0)
            {
                PortalTarget = portal.Level;
                _sounds.Play("Portal");
                _events.Add(ArenaEvent.PortalTaken);
            }
        }
    }

    /// <summary>
    /// Reached by the hero's touch and by bolts. The result tells UpdateProjectiles whether the
    /// bolt is spent, and a refusal from Open grants nothing, so a reward is not paid again while
    /// the hero stands there.
    /// </summary>
    private bool OpenChest(Chest chest)
    {
        if (!chest.Open())
        {
            return false;
        }

        _run.Marks.Add(chest.Mark);
        _run.Gold += chest.Reward.Gold;
        var at = new Vector2(chest.Root.Transform.Position.X, chest.Root.Transform.Position.Y);
        _effects.Burst("Sparkle", at, 24, Color.FromHex("#F2C14E"));
        _sounds.Play("Chest");
        for (var i = 0; i < chest.Reward.Hearts; i++)
        {
            // Hearts land around a point 0.9 below the chest in y.
            Drop("Heart", at + Scatter(i) - new Vector2(0, 0.9f), heart: true);
        }

        return true;
    }

    private void Drop(string template, Vector2 at, bool heart)
    {
        if (RES.LoadTemplate(ItemBundle, template) is not ObjectTemplate t)
        {
            return;
        }

        var go = Root.Game.Instantiate(t, Room.Root.Transform)[0];
        go.Transform.Position = new Vector3(at, 0);
        Pickups.Add(new Pickup(go, heart, null));
    }

    /// <summary>
    /// The single way the hero loses health, for touches, shots and spikes alike. Hits are ignored
    /// while guarded, down or passing, and a hit that counts starts the guard, so lasting contact
    /// does not drain health frame by frame.
    /// </summary>
    private void HurtHero(int damage, Vector2 from)
    {
        if (Hero.Guarded || _run.Health <= 0 || Passing)
        {
            return;
        }

        _run.Health = Math.Max(0, _run.Health - damage);
        Hero.Guard();
        Hero.Body.Flash();
        _effects.Burst("Hit", Hero.Position, 12, Color.FromHex("#FF5A5A"));
        _sounds.Play("Hurt");
        var away = Hero.Position - from;
        // Closer than 0.01 units there is no usable direction, and normalizing a zero vector would
        // give NaN, so the hero stays put.
        if (away.LengthSquared() > 0.0001f)
        {
            // The 0.4 knockback goes through the tile map's Move with the hero's radius instead of
            // being added to the position directly.
            Hero.Position = Level.Tiles.Move(Hero.Position, Hero.Radius, Vector2.Normalize(away) * 0.4f);
        }

        _events.Add(_run.Health > 0 ? ArenaEvent.HeroHurt : ArenaEvent.HeroDown);
    }

    /// <summary>
    /// The far edges are exclusive: in a world 40 wide, x 40 is already outside.
    /// </summary>
    private bool Inside(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < Level.WorldSize.X && p.Y < Level.WorldSize.Y;

    /// <summary>
    /// Spreads drops on a circle of radius 0.5, turning 2.4 radians per item so that neighbours in
    /// the count land far apart: item 0 at (0.5, 0), item 1 near (-0.37, 0.34). The same index
    /// gives the same spot.
    /// </summary>
    private static Vector2 Scatter(int i) => new(MathF.Cos(i * 2.4f) * 0.5f, MathF.Sin(i * 2.4f) * 0.5f);
}

namespace hotfix.Data;

/// <summary>A level (table Map): its room grid (a row of MAP), the tile layer of each room (rows of MapTile) and where the hero starts.</summary>
public sealed record LevelInfo(int Id, string Name, int GridId, string Theme, IReadOnlyList<int> Rooms, int Start);

/// <summary>A room's tile layer (table MapTile): its map icon and the objects placed on it.</summary>
public sealed record LayoutInfo(int Id, string Name, string Icon, IReadOnlyList<PlacedObject> Objects);

/// <summary>One placed object of a tile layer: its tile in the room (from the bottom left) and its ComTable values.</summary>
public sealed record PlacedObject(int X, int Y, int TableId, int Value);

/// <summary>What a placed object's TableID stands for (table Obstacle, first sheet).</summary>
public sealed record ObjectInfo(int Id, string Name, string Kind, string Template);

/// <summary>A monster kind (table Obstacle, second sheet); a monster object's Value is its ID.</summary>
public sealed record MonsterInfo(int Id, string Name, string Template, int Hp, int Damage, int Exp, int Gold, bool Boss);

/// <summary>What a chest holds (table RewardConfig); a chest's Value is its ID.</summary>
public sealed record RewardInfo(int Id, string Name, int Gold, int Hearts);

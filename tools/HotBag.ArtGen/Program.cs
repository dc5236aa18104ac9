using HotBag.ArtGen;

// Writes the game's sprites and sounds into the content folder's bundle folders. The same run always writes
// the same bytes, so running it again changes nothing unless the drawing code changed.
var content = args.Length > 0 ? args[0] : "content";
if (!File.Exists(Path.Combine(content, "settings.json")))
{
    Console.Error.WriteLine($"hotbag-artgen: {Path.GetFullPath(content)} is not a content folder (no settings.json); pass the content folder");
    return 2;
}

var bundles = Path.Combine(content, "bundles", "game");
var preview = args.Length > 2 && args[1] == "--preview" ? args[2] : null;
var written = 0;
var drawn = new List<Canvas>();

void Png(string bundle, string name, Canvas canvas)
{
    // Floors and walls tile edge to edge; everything else stands free and gets a clear border.
    canvas = bundle == "tiles" && !name.StartsWith("Icon", StringComparison.Ordinal) ? canvas : canvas.Padded();
    canvas.Save(Path.Combine(bundles, bundle, name + ".png"));
    drawn.Add(canvas);
    written++;
}

void Frames(string bundle, string name, Canvas[] frames)
{
    for (var i = 0; i < frames.Length; i++)
    {
        Png(bundle, $"{name}_{i}", frames[i]);
    }
}

Frames("hero", "Hero", Characters.Hero());
Png("hero", "Bolt", Items.Bolt());
Frames("monsters", "Slime", Characters.Slime());
Frames("monsters", "Bat", Characters.Bat());
Frames("monsters", "Mage", Characters.Mage());
Frames("monsters", "Golem", Characters.Golem());
Png("monsters", "Orb", Items.Orb());
Png("items", "ChestClosed", Items.ChestClosed());
Png("items", "ChestOpen", Items.ChestOpen());
Frames("items", "Coin", Items.Coin());
Png("items", "Heart", Items.HeartPickup());
Png("items", "SpikesDown", Items.SpikesDown());
Png("items", "SpikesUp", Items.SpikesUp());
Png("items", "Rock", Items.Rock());
Frames("items", "Portal", Items.Portal());
foreach (var theme in new[] { Tiles.Forest, Tiles.Cave })
{
    for (var v = 0; v < 4; v++)
    {
        Png("tiles", $"{theme.Name}Floor_{v}", Tiles.Floor(theme, v));
    }

    for (var v = 0; v < 3; v++)
    {
        Png("tiles", $"{theme.Name}Wall_{v}", Tiles.Wall(theme, v));
    }
}

Png("tiles", "Bars", Items.Bars());
foreach (var (name, icon) in Tiles.Icons())
{
    Png("tiles", name, icon);
}

Png("fx", "Glow", Effects.Glow(64));
Png("fx", "Shadow", Effects.Shadow());
Png("fx", "Spark", Effects.Spark());
Png("ui", "Vignette", Effects.Vignette(256));
Png("ui", "Coin", Effects.CoinIcon());
foreach (var (name, icon) in Effects.Hearts())
{
    Png("ui", name, icon);
}

foreach (var (name, wav) in Sounds.All())
{
    var path = Path.Combine(bundles, "sfx", name + ".wav");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, wav);
    written++;
}

if (preview is not null)
{
    // Every picture enlarged on one sheet, to look the art over at a glance.
    Sheet.Of(drawn, scale: 4).Save(preview);
    Console.WriteLine($"preview sheet in {Path.GetFullPath(preview)}");
}

Console.WriteLine($"wrote {written} files under {Path.GetFullPath(bundles)}");
return 0;

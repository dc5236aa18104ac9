/*
 * Checks that JSON templates set the fields of the launcher's content components when they are
 * instantiated. Two templates are held as text, parsed, and copied into a headless game; the tests
 * then compare the components with the values in the JSON. Covered are plain values, colours in
 * both notations, references between objects of one template, and fields the template leaves out.
 */
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;
using HotBag.Engine.Templates;
using HotBag.Launcher.Components;

namespace HotBag.Launcher.Tests.Components;

/// <summary>Templates keep the components' values under their field names; copies carry them into the scene.</summary>
public sealed class TemplateFieldsTests : IDisposable
{
    /// <summary>
    /// The values V1 to V5 and S1 to S3 differ from one another, so a mixed-up field would show.
    /// The references are paths from the root object, which is why the nested effect is
    /// "Trail/Sparks".
    /// </summary>
    private const string Projectile = """
        { "name": "Arrow", "roots": [ { "name": "Arrow", "components": [
          { "type": "HotBag.Launcher.Components.BulletConfig", "fields": {
            "useEffect": 3, "changeName": "ArrowBig", "MWall": true, "MBorder": false, "MWater": true, "MCamera": true, "MType": -2,
            "color1": [1, 0.5, 0, 1], "color2": "#00FF0080", "V1": 1.5, "V2": 2, "V3": 3, "V4": 4, "V5": -5.25,
            "S1": "穿透", "S2": "b", "S3": "", "ps1": { "ref": "Trail" }, "ps2": { "ref": "Trail/Sparks" } } },
          { "type": "HotBag.Launcher.Components.TriggerData" } ],
          "children": [ { "name": "Trail", "components": [ { "type": "HotBag.Engine.Rendering.ParticleSystem" } ],
            "children": [ { "name": "Sparks", "components": [ { "type": "HotBag.Engine.Rendering.ParticleSystem" } ] } ] } ] } ] }
        """;

    /// <summary>
    /// V2, V3, V4 and obj are left out on purpose, to see that they keep their defaults.
    /// </summary>
    private const string Monster = """
        { "roots": [ { "name": "Slime", "components": [
          { "type": "HotBag.Launcher.Components.MonsterConfig", "fields": { "AtkSize": 1.25, "Size": 0.5, "V1": 1, "V5": 5 } },
          { "type": "HotBag.Launcher.Components.ComTable", "fields": { "TableID": 5001, "Value": 2 } } ] } ] }
        """;

    private readonly HeadlessHost _host = new(new Engine.Platform.EngineOptions { PersistentDataPath = Path.GetTempPath() });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_projectile_template_sets_every_field_and_its_effects_refer_to_its_own_children()
    {
        var arrow = _host.Game.Instantiate(TemplateDocument.Parse(Projectile, "Arrow.json"))[0];

        var config = arrow.GetComponent<BulletConfig>()!;
        Assert.Equal((3, "ArrowBig", true, false, true, true, -2), (config.useEffect, config.changeName, config.MWall, config.MBorder, config.MWater, config.MCamera, config.MType));
        Assert.Equal(new Color(1, 0.5f, 0, 1), config.color1);
        // The last two digits of "#00FF0080" are the alpha: hexadecimal 80 is 128, and 128 / 255
        // is about 0.502.
        Assert.Equal(128 / 255f, config.color2.A, 5);
        Assert.Equal([1.5f, 2, 3, 4, -5.25f], [config.V1, config.V2, config.V3, config.V4, config.V5]);
        Assert.Equal(["穿透", "b", ""], [config.S1, config.S2, config.S3]);
        // Looked up from the copy's own transform, so a reference that pointed anywhere but into
        // this copy would fail.
        Assert.Same(arrow.Transform.Find("Trail")!.GameObject.GetComponent<ParticleSystem>(), config.ps1);
        Assert.Same(arrow.Transform.Find("Trail/Sparks")!.GameObject.GetComponent<ParticleSystem>(), config.ps2);
        // The template gives TriggerData no fields; the list must still exist and be empty.
        Assert.Empty(arrow.GetComponent<TriggerData>()!.collisionList);
    }

    [Fact]
    public void A_monster_template_sets_its_values_and_leaves_the_free_reference_empty()
    {
        var slime = _host.Game.Instantiate(TemplateDocument.Parse(Monster, "Slime.json"))[0];

        var monster = slime.GetComponent<MonsterConfig>()!;
        // The zeros are the fields the template does not name.
        Assert.Equal([1.25f, 0.5f, 1, 0, 0, 0, 5], [monster.AtkSize, monster.Size, monster.V1, monster.V2, monster.V3, monster.V4, monster.V5]);
        Assert.Null(monster.obj);
        var table = slime.GetComponent<ComTable>()!;
        Assert.Equal((5001, 2), (table.TableID, table.Value));
    }
}

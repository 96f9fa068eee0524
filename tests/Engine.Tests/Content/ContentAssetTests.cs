/*
 * Checks how assets are looked up, shared and referred to once content is loaded. Direct lookups
 * through the database give the shared instance at once, while an AssetReference gives an
 * operation that finishes on a later frame. The tests therefore step a HeadlessHost between
 * starting a load and reading its result. Assets come from the "Good" fixture folder or from
 * inline JSON.
 */
using Engine.Content;
using Engine.Loop;
using Engine.Scenes;
using static Engine.Tests.Content.ContentFixtures;

namespace Engine.Tests.Content;

public class ContentAssetTests
{
    [Fact]
    public void AssetsAreSharedInstancesThatReferToEachOtherAndToTemplates()
    {
        var db = Load("Good");

        var zombie = db.GetAsset<EnemyConfig>("Zombie");
        var boss = db.GetAsset<EnemyConfig>("Boss");

        Assert.Equal(("Zombie", 10, 1.5f), (zombie.AssetName, zombie.hp, zombie.speed));
        Assert.Same(boss, zombie.next);
        Assert.Equal(100, boss.hp);
        Assert.Same(db.GetTemplate("Enemy"), boss.template);
        Assert.Equal(["Boss", "Zombie", "Runner"], db.GetAssets<EnemyConfig>().Select(a => a.AssetName));
        Assert.False(db.TryGetAsset<EnemyConfig>("Nobody", out _));
        // The name is one letter short of "Zombie", close enough for the message to suggest it.
        var missing = Assert.Throws<KeyNotFoundException>(() => db.GetAsset<EnemyConfig>("Zombi"));
        Assert.Contains("did you mean 'Zombie'?", missing.Message);
    }

    [Fact]
    public void AssetReferencesLoadOnALaterFrame()
    {
        using var host = new HeadlessHost();
        var scene = host.Scenes.CreateScene("Test");
        var db = Load("Good");
        var turret = db.GetTemplate("Enemy").GetComponent<Turret>()!;

        var config = turret.configRef!.LoadAsync();
        var projectile = turret.projectileRef!.LoadAsync();
        // The database is already in memory, yet the operation stays pending until the host steps,
        // so callers can't rely on a result in the frame of the request.
        Assert.False(config.IsDone);
        Assert.Null(turret.configRef.Result);
        // Asking again while the load is pending returns the operation already under way instead
        // of starting another.
        Assert.Same(config, turret.configRef.LoadAsync());

        host.Step();

        Assert.True(config.IsDone && projectile.IsDone);
        Assert.Same(db.GetAsset<EnemyConfig>("Boss"), config.Result);
        Assert.Same(config.Result, turret.configRef.Result);
        Assert.Same(db.GetTemplate("Bullet"), projectile.Result);
        Assert.Null(config.Error);
    }

    [Fact]
    public void AnAwaitedReferenceResumesTheRoutineWithTheAsset()
    {
        using var host = new HeadlessHost();
        host.Scenes.CreateScene("Test");
        var db = Load("Good");
        // The references below are built by hand and not read from content, so the database is
        // made a module of the runtime before they load.
        host.Runtime.SetModule(db);
        var reference = new AssetReference<EnemyConfig>("Runner");
        EnemyConfig? got = null;
        // An unknown name does not throw here. The operation finishes with a null Result and the
        // reason in Error.
        var missing = new AssetReference<EnemyConfig>("Nobody").LoadAsync();

        Routines.Run(async () => got = await reference.LoadAsync());
        // Run returns at the first await that has to wait, so the assignment happens only once
        // frames have run.
        Assert.Null(got);
        host.RunFrames(2);

        Assert.Same(db.GetAsset<EnemyConfig>("Runner"), got);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Result);
        Assert.Contains("unknown asset 'Nobody'", missing.Error);
    }

    [Fact]
    public void TemplateReferencesInAssetsNameComponentsOnTheRoot()
    {
        // The asset gives no "name", so it takes "Guns" from its file name.
        var db = FromFiles(
            ("templates/Bullet.json", """{"components": [{"type": "Projectile", "speed": 3}]}"""),
            ("databases/Guns.json", """{"type": "EnemyConfig", "template": {"template": "Bullet"}}"""));

        // Bullet has a Projectile on its root, but this field receives the prototype's root object
        // itself, as the exact type check on the next line confirms.
        Assert.Same(db.GetTemplate("Bullet"), db.GetAsset<EnemyConfig>("Guns").template);
        Assert.IsType<SceneObject>(db.GetAsset<EnemyConfig>("Guns").template);
    }
}

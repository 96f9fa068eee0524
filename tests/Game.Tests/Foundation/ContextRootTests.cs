/*
 * Checks what start-up of the context scene leaves behind: the container's bindings, the three
 * system lists, application settings, the play timer and the clean-up on unload, plus the build
 * version text. Tests that need a running game call Boot first, because it fills _host and the
 * launch fills the static container that Container and Service read. The expected orders are kept
 * as class names and matched through reflection; a name for which TypeNamed finds no type is
 * dropped from the expectation, while every type that does exist must stand in its exact place.
 * Problems collected by the boot are asserted on, since a failed start-up is reported there and
 * does not throw out of Boot.
 */
using Engine.Graphs;
using _Client_.Scripts;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Content;
using Engine.Loop;
using Engine.Platform;
using Engine.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Foundation;

/// <summary>Boots the real context scene headless over a temporary data folder.</summary>
public sealed class ContextRootTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own boot,
    /// released by Dispose.
    /// </summary>
    private readonly GameBoot _boot = new("game-root");
    /// <summary>
    /// Null until Boot runs; a second Boot in the same test replaces it with the newer host.
    /// </summary>
    private HeadlessHost? _host;

    public void Dispose() => _boot.Dispose();

    // The 29 services in bind order, as the service table lists them: the class constructed and the type it is bound under.
    // The desktop has a keyboard, so its input holder is the one that adds the keys to the stick.
    private static readonly (string Service, string BoundUnder)[] ServiceOrder =
    {
        ("BxScenesService", "IBxScenesService"), ("BxUIService", "IBxUIService"), ("BxTagsService", "IBxTagsService"),
        ("BxWorldsService", "IBxWorldsService"), ("BxEventsService", "IBxEventsService"), ("BxAnalyticsService", "IBxAnalyticsService"),
        ("PoolService", "IBxPoolsService"), ("WebGLInputService", "IInputService"), ("SaveService", "ISaveService"),
        ("AdsService", "IAdsService"), ("LocalizationService", "IBxLocalizationService"), ("AndroidIAReviewService", "IIAReviewService"),
        ("TechService", "TechService"), ("PlayerLevelsService", "PlayerLevelsService"), ("SkillsService", "SkillsService"),
        ("RealtimeDataService", "RealtimeDataService"), ("EnemyService", "EnemyService"), ("ItemService", "ItemService"),
        ("ChooseSkillsService", "ChooseSkillsService"), ("LocationsService", "LocationsService"), ("BuildingsService", "BuildingsService"),
        ("PoolCallbacksService", "PoolCallbacksService"), ("SettingsService", "SettingsService"), ("VibrationsService", "VibrationsService"),
        ("AudioService", "AudioService"), ("TutorialService", "TutorialService"), ("GemService", "GemService"),
        ("GameSettingsService", "GameSettingsService"), ("VideoAdsAnalyticsService", "VideoAdsAnalyticsService"),
    };

    // The system tables, written out: the fixed-step list (battle 1 to 35, hub 36 to 47, the physics event clean-up last).
    private static readonly string[] FixedStepOrder =
    {
        "DamageSystem", "PushSystem", "EnableDamageIndicationSystem", "EnableDamageHighlightingSystem", "EnemyAttackSystem",
        "EnemyRangedAttackSystem", "DelayBetweenAttackSystem", "HealthHealingSystem", "HealthSystem", "KillSystem",
        "ActivateSkillSystem", "EnemySpawnSystem", "EnemyProjectileMovementSystem", "EnemyProjectileDamageSystem", "BoostersPickUpSystem",
        "BoostersPickUpActionSystem", "ActivateHealthBoosterSystem", "ActivateMagnetBoosterSystem", "ActivateBombBoosterSystem", "GemsPickUpSystem",
        "GemsPickUpActionSystem", "PistolSystem", "PistolPostSystem", "CircularSystem", "CircularPostSystem",
        "ForceAreaSystem", "DroneSystem", "GrenadesSystem", "AxesSystem", "AxesPostSystem",
        "TurretSpawnerSystem", "TurretSystem", "TurretPostSystem", "CircularResetSystem", "ForceAreaResetSystem",
        "InitHubSystem", "ConveyorZoneSystem", "PayZoneSystem", "PickupSystem", "PickupToStackSystem", "CashPickUpSystem",
        "StandSystem", "DropZoneSystem", "GeneratorZoneSystem", "StackSystem", "GeneratorSaveSystem", "TutorialLockPayZonesSystem", "BuildingActivationSystem",
        "SkillUpdateSystem", "TransitionZoneSystem", "BxPhysics3DCleanSystem",
    };

    // The frame list.
    private static readonly string[] FrameOrder =
    {
        "PlayerMovementSystem", "AutoAimSystem", "AutoAimRotationSystem", "EnemyTargetSystem", "CameraInitSystem",
        "CameraFollowSystem", "EnemyMovementSystem", "DogsMovementSystem", "WaveObserverSystem", "BoosterEnemiesObserverSystem",
        "PistolProjectileSystem", "CircularProjectileSystem", "ForceAreaMovementSystem", "DroneProjectileSystem", "DroneMovementSystem",
        "GrenadesProjectileSystem", "GrenadeExplosionSystem", "AxesProjectileSystem", "TurretProjectileSystem", "InitHubCallbackSystem",
        "StartHubCallbackSystem", "EndHubCallbackSystem", "InitShootingRangeCallbackSystem", "StartShootingRangeCallbackSystem", "EndShootingRangeCallbackSystem",
        "HealthUpdateSystem", "ConstantRotationSystem", "DropDelayTimerSystem", "IgnorePickupTimerSystem", "UpdateGemsTriggerRadiusSystem",
        "DisableDamageIndicationSystem", "DisableDamageHighlightingSystem", "RangeEnemyRotateSystem", "BubbleRotateSystem",
    };

    // The late list; the removal systems come last.
    private static readonly string[] LateOrder =
    {
        "DamageIndicationRotationSystem", "SetNotificationArrowTargetSystem", "SpawnNotificationArrowSystem", "SetTutorialArrowsTargetSystem",
        "CheckTutorialTargetVisibilitySystem", "ControlDirectionLineSystem", "ControlPointTutorialArrowSystem", "UpgradeSystem",
        "EnemyProjectilePostSystem", "CanNotMoveSystem", "EndShootingRangeSystem", "ClearCallbackSystem", "LevelUpSystem",
        "InvincibilitySystem", "DestroySystem", "DestroySkillsWithPlayer", "DestroyProjectileSystem",
    };

    /// <summary>
    /// Concat keeps duplicates, so the three marker types have to come from three different
    /// assemblies: if two shared one, each of its types would be listed twice and TypeNamed would
    /// throw for it.
    /// </summary>
    private static readonly Type[] GameTypes = typeof(ContextRoot).Assembly.GetTypes()
        .Concat(typeof(BxContainer).Assembly.GetTypes()).Concat(typeof(Engine.Ecs.World).Assembly.GetTypes()).ToArray();

    /// <summary>
    /// Compares the short name without its namespace. No match gives null, which the tables use to
    /// leave a name out; two types of the same name make SingleOrDefault throw, so the tables'
    /// names must be unique across the three assemblies.
    /// </summary>
    private static Type? TypeNamed(string name) => GameTypes.SingleOrDefault(t => t.Name == name);

    /// <summary>
    /// Launches the game, with the given content if there is any, and returns the root component
    /// found in the loaded "Context" scene. Static settings that start-up reads, such as
    /// HasKeyboard, must be set before this call.
    /// </summary>
    private ContextRoot Boot(ContentDatabase? content = null)
    {
        _host = _boot.Launch(content);
        return _host.Scenes.GetSceneByName("Context")!.FindComponent<ContextRoot>()!;
    }

    /// <summary>
    /// Read anew on each access, so after another Boot the tests see the current container without
    /// refreshing anything.
    /// </summary>
    private static IBxContainer Container => BxContextRoot.Container!;

    /// <summary>
    /// An unbound type resolves to null, and the null-forgiving mark does not check for that at run
    /// time, so a missing service shows up only where the result is used.
    /// </summary>
    private T Service<T>() where T : class => Container.Resolve<T>()!;

    private IEnumerable<string> Problems => _boot.Problems;

    [Fact]
    public void TheContainerHoldsItselfTheRuntimeThenTheAssetsInArrayOrderThenTheServicesInTableOrder()
    {
        var root = Boot();
        var bindings = Container.Bindings;

        Assert.Same(Container, bindings[0]);
        Assert.Same(_host!.Runtime, bindings[1]);
        // The databases start at index 2, after the container and the runtime, and the services
        // follow directly: with two databases the first service is at index 4.
        Assert.Equal(root.databases, bindings.Skip(2).Take(root.databases.Length));
        var services = bindings.Skip(2 + root.databases.Length).ToArray();
        var expected = ServiceOrder.Where(s => TypeNamed(s.Service) is not null).ToArray();
        // Compares whole sequences, so a swapped, missing or additional service fails here as well
        // as a wrong class.
        Assert.Equal(expected.Select(s => s.Service), services.Select(s => s.GetType().Name));
        foreach (var (service, boundUnder) in expected)
        {
            var key = TypeNamed(boundUnder);
            Assert.True(key is not null, $"{service} is bound under {boundUnder}, which does not exist");
            // Resolving by the bound type must give the very instance listed in the bindings,
            // which rules out a second copy constructed on request.
            Assert.Same(services.Single(s => s.GetType().Name == service), Container.Resolve(key!));
        }
        Assert.Equal(29, ServiceOrder.Length);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(true, "WebGLInputService")]
    [InlineData(false, "InputService")]
    public void TheInputHolderAddsTheKeyboardOnlyWhereThereIsOne(bool hasKeyboard, string holder)
    {
        // Set before Boot because the input holder is chosen during start-up; a change afterwards
        // would come too late for this test.
        Application.HasKeyboard = hasKeyboard;
        try
        {
            Boot();
            Assert.Equal(holder, Service<IInputService>().GetType().Name);
        }
        finally
        {
            // Put back even when the boot or the assertion throws: the service table expects
            // WebGLInputService, the holder for a machine with a keyboard.
            Application.HasKeyboard = true;
        }
    }

    [Fact]
    public void TheThreeListsHoldTheSystemsThatExistInTheirFixedOrder()
    {
        var root = Boot();

        // the three generator systems join the fixed-step list
        Assert.Equal((51, 34, 17), (FixedStepOrder.Length, FrameOrder.Length, LateOrder.Length));
        // Each list must be initialised, work on the default world and share the one container,
        // and its systems must match the table in order once names without a type are left out.
        void Check(string[] table, Engine.Ecs.SystemList? list)
        {
            Assert.NotNull(list);
            Assert.True(list!.IsInitialised);
            Assert.Same(Service<IBxWorldsService>().Default, list.GetWorld());
            Assert.Same(Container, list.GetShared<IBxContainer>());
            Assert.Equal(table.Where(n => TypeNamed(n) is not null), list.Systems.Select(s => s.GetType().Name));
        }
        Check(FixedStepOrder, root.FixedUpdateSystems);
        Check(FrameOrder, root.UpdateSystems);
        Check(LateOrder, root.LateUpdateSystems);
        // Checked separately because the table comparison would drop this name without complaint
        // if its type did not exist.
        Assert.Equal("BxPhysics3DCleanSystem", root.FixedUpdateSystems!.Systems[^1].GetType().Name);
    }

    [Fact]
    public void StartUpSetsTheFrameRateReportsTheAppToTheSocialSdkAndRemovesTheDebugOverlay()
    {
        // Starts from an SDK that is not initialised, so the later IsInitialized check proves that
        // start-up did it.
        SocialPlatform.Current = new SocialPlatform(initialized: false);
        var root = Boot();
        _host!.RunFrames(2);

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenAwake);
        Assert.False(BxDebug.IsDebug);
        Assert.True(SocialPlatform.Current.IsInitialized);
        Assert.Equal(1, SocialPlatform.Current.Activations);
        Assert.Null(root.SceneObject.Scene!.FindComponent<DebugUI>());
        Assert.Null(root.SceneObject.Scene.Find("DebugUI"));

        // An SDK that is already up hears only the activation.
        Boot();
        // The same SocialPlatform instance serves both boots, so its count goes from 1 to 2.
        Assert.Equal(2, SocialPlatform.Current.Activations);
    }

    [Fact]
    public void ThePlayTimerFollowsScaledTimeAndStopsAtTimeScaleZero()
    {
        Boot();
        // The flow sets the time scale of its own; this is about the timer alone.
        _host!.Scenes.GetSceneByName("Context")!.FindComponent<StateMachineOwner>()!.StopGraph();
        var tech = Service<TechService>();
        _host.RunUntil(() => tech.IsInitialized, 10);
        var before = tech.GameTime;

        _host.RunFrames(60);
        // Sixty frames make one second of game time, compared to three decimals.
        Assert.Equal(before + 1f, tech.GameTime, 3);

        Time.TimeScale = 0f;
        _host.RunFrames(60);
        // Still one second past the start, not two: the second sixty frames ran at time scale zero
        // and added nothing.
        Assert.Equal(before + 1f, tech.GameTime, 3);
    }

    [Fact]
    public void UnloadingTheContextSceneDestroysAndDropsTheLists()
    {
        var root = Boot();
        // Taken before the unload, because the root sets its own references to null; only these
        // copies can show that the lists themselves were destroyed.
        var lists = new[] { root.FixedUpdateSystems!, root.UpdateSystems!, root.LateUpdateSystems! };

        _host!.Scenes.UnloadSceneAsync(root.SceneObject.Scene!);
        // The unload is asynchronous, so frames have to run before its effects can be checked.
        _host.RunFrames(2);

        Assert.Null(root.FixedUpdateSystems);
        Assert.Null(root.UpdateSystems);
        Assert.Null(root.LateUpdateSystems);
        Assert.All(lists, l => Assert.False(l.IsInitialised));
        Assert.Throws<InvalidOperationException>(() => lists[0].Run());
    }

    [Fact]
    public void ASecondAssetOfOneTypeStopsStartUpBeforeAnyServiceIsBound()
    {
        var root = GameContent.FindContentRoot();
        // Keys are relative paths with forward slashes on every platform, so the
        // "scenes/Context.json" entry below replaces the real scene; with a backslash key it would
        // be added beside it.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllText);
        files["scenes/Context.json"] = """
            { "objects": [ { "name": "ContextRoot", "components": [ { "type": "ContextRoot", "databases": [ "db_tags", "db_items", "db_tags" ] } ] } ] }
            """;
        // Done before LoadFiles because this test loads the content itself, and the files refer to
        // component types such as ContextRoot by name.
        ContentTypes.RegisterAssembly(typeof(ContextRoot).Assembly);
        Brivex.Graphs.Runtime.BxGraphContent.Prepare(typeof(ContextRoot).Assembly);
        var content = ContentDatabase.LoadFiles("content", files);

        Boot(content);

        Assert.Contains(Problems, p => p.Contains("Object of this type already exists in the dependency container"));
        Assert.Equal(4, Container.Bindings.Length); // itself, the runtime, the two assets before the second db_tags
        // No service was bound, as the duplicate stopped start-up while the assets were still
        // being added.
        Assert.Null(Container.Resolve<TechService>());
    }

    /// <summary>
    /// The commit is cut to its first seven characters: "a1b2c3d4e5f6" becomes "a1b2c3d", while
    /// "abc12" is shorter and stays whole. An empty commit keeps its separators, which leaves two
    /// underscores in a row.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Versions => new()
    {
        { "NONE", "NONE", "NONE", 0, "#NONE_NONE_NONE_1.0_0" },
        { "12", "main", "a1b2c3d4e5f6", 34, "#12_main_a1b2c3d_1.0_34" },
        { "12", "main", "", 34, "#12_main__1.0_34" },
        { "12", "main", "abc12", 34, "#12_main_abc12_1.0_34" },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void TheBuildVersionTextJoinsNumberBranchShortCommitVersionAndBuild(string number, string branch, string commit, int build, string text)
    {
        // The expected texts contain "1.0" literally, so a changed application version fails here
        // first, with a clear cause.
        Assert.Equal("1.0", Application.Version);
        Assert.Equal(text, new BuildVersionData(number, branch, commit, build).Version);
        // The constructor without arguments must give the same text as the row of "NONE" values
        // with build 0.
        Assert.Equal("#NONE_NONE_NONE_1.0_0", new BuildVersionData().Version);
    }
}

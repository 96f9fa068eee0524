using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Loop;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>The real first battle's camera keeps the player in the middle of the view in either window shape.</summary>
public sealed class BattleCameraFramingTests : IDisposable
{
    private readonly GameBoot _boot = new("battle-camera", 7);

    public void Dispose() => _boot.Dispose();

    private static World World => GameBoot.Service<IBxWorldsService>().Default;

    private static System.Numerics.Vector3 PlayerInView()
    {
        Camera? camera = null;
        foreach (var entity in World.Filter<CameraComponent>().End()) camera = World.GetPool<CameraComponent>().Get(entity).camera;
        foreach (var entity in World.Filter<Player>().Inc<TransformRef>().End())
            return camera!.WorldToViewportPoint(World.GetPool<TransformRef>().Get(entity).instance.Position);
        throw new InvalidOperationException("no player");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(1280, 540)]
    public void The_player_stays_near_the_middle_of_the_view_after_a_live_resize(int width, int height)
    {
        var host = _boot.Launch();
        Assert.True(host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        Assert.True(host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 300), "the battle never started");
        // As the window host does on a resize: the drawing area first, then the screen.
        RenderSettings.ScreenSize = new System.Numerics.Vector2(width, height);
        Screen.SetSize(width, height);
        // Long enough for the follow to settle at the new distance; the level-up choices pause it while they wait.
        SkillChoiceTaps.RunUntilAnswering(host, () => false, 120);

        var seen = PlayerInView();
        Assert.InRange(seen.X, 0.35f, 0.65f);
        Assert.InRange(seen.Y, 0.35f, 0.65f);
        Assert.Empty(_boot.Problems);
    }
}

using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.Enums;
using _Client_.Scripts.Services;
using _Client_.Scripts.Views.UI;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Brivex.Events.Runtime;
using Brivex.Generated;
using Engine.Ecs;
using Engine.Loop;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.Flow;

/// <summary>
/// The first battle of a new player through its screens, as a player plays it: the stick held and turned by pointer
/// events, and at every level-up the thumb leaving the stick to tap a skill card where it is drawn, the first card,
/// then the second, then the third, and round again.
/// </summary>
public sealed class BattleScreensPlaythroughTests : IDisposable
{
    private const int Seed = 5;
    private const int MaxFrames = 60 * 600;

    private readonly GameBoot _boot = new("battle-screens");
    private readonly FastRandom _previousRandom = RandomService.FastRandom;
    private readonly HeadlessHost _host;

    public BattleScreensPlaythroughTests()
    {
        RandomService.FastRandom = new FastRandom(Seed);
        _host = _boot.Launch();
    }

    public void Dispose()
    {
        _boot.Dispose();
        RandomService.FastRandom = _previousRandom;
    }

    private static T Service<T>() where T : class => GameBoot.Service<T>();

    private World World => Service<IBxWorldsService>().Default;

    private WaveObserver Wave
    {
        get
        {
            foreach (var entity in World.Filter<WaveObserver>().End()) return World.GetPool<WaveObserver>().Get(entity);
            throw new InvalidOperationException("no battle");
        }
    }

    [Fact]
    public void Every_level_up_is_answered_by_a_tapped_card_and_the_battle_ends_with_exactly_the_skills_picked()
    {
        Assert.True(_host.RunUntil(() => BxContextRoot.Container?.Resolve<IBxWorldsService>() is not null, 10));
        var ended = false;
        // the slots as the battle ends, before the flow clears the run
        var slotted = new List<string>();
        var run = Service<RealtimeDataService>();
        Service<IBxEventsService>().AddListener(BxEvents.ShootingRange__End, _ =>
        {
            ended = true;
            slotted.AddRange(run.GetActiveSkills().Select(s => $"{s.Type} {s.CurrentLevel}"));
            slotted.AddRange(run.GetPassiveSkills().Select(s => $"{s.Type} {s.CurrentLevel}"));
        });
        Assert.True(_host.RunUntil(() => World.Filter<WaveObserver>().End().Count == 1, 300), "the battle never started");

        var joystick = _host.Scenes.ActiveScene!.FindComponent<FloatingJoystickView>()!;
        var centre = UiSpace.GetScreenRect((RectTransform)joystick.Transform.Find("Rest")!).Center;
        var picks = new List<(ActiveSkillType Active, PassiveSkillType Passive)>();
        _host.PointerDown(centre);
        _host.Step();
        var angle = 0f;
        for (var frame = 0; frame < MaxFrames && !ended; frame++)
        {
            if (SkillChoiceTaps.IsWaiting(_host))
            {
                picks.Add(SkillChoiceTaps.TapBetweenStrokes(_host, centre, picks.Count % 3));
                continue;
            }
            angle += 0.6f / 60f;
            _host.MovePointer(centre + 120f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            _host.Step();
        }
        _host.PointerUp();
        _host.RunFrames(2);
        Assert.True(ended, $"the battle did not end: {Wave.levelTime:F0} s, {picks.Count} picks");

        // one pick per level-up the gems were worth, each a skill the card showed
        Assert.True(picks.Count >= 4, $"{picks.Count} picks");
        Assert.Equal(picks.Count, run.CurrentPlayerLevel);
        Assert.DoesNotContain(picks, p => p.Active == ActiveSkillType.None && p.Passive == PassiveSkillType.None);

        // the slotted skills are the pistol the battle starts with and the skills picked, each at the level its picks
        // give: a passive's first pick is its level 1, an active's first pick slots it at its hub level (0 on a new save)
        var expected = new List<string> { $"Pistol {picks.Count(p => p.Active == ActiveSkillType.Pistol)}" };
        foreach (var active in picks.Where(p => p.Active is not ActiveSkillType.None and not ActiveSkillType.Pistol).Select(p => p.Active).Distinct())
            expected.Add($"{active} {picks.Count(p => p.Active == active) - 1}");
        foreach (var passive in picks.Where(p => p.Passive != PassiveSkillType.None).Select(p => p.Passive).Distinct())
            expected.Add($"{passive} {picks.Count(p => p.Passive == passive)}");
        Assert.Equal(expected.Order(), slotted.Order());
        Assert.Empty(_boot.Problems);
        Console.WriteLine($"Battle screens playthrough: {Wave.gameState} at {Wave.levelTime:F1} s; picks {string.Join(", ", picks)}; slotted {string.Join(", ", slotted)}");
    }
}

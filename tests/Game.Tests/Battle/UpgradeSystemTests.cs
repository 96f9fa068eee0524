/*
 * Checks when an upgrade request plays its particle and sound, and when it must wait or stay
 * silent. Upgradable makes an entity with the effects, Request adds the delayed request, and the
 * system in the late list handles it as the host runs frames. The recording audio shows which
 * sounds were asked for.
 */
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Systems;
using _Client_.Scripts.Services;
using Brivex.ECS.Runtime;
using Brivex.Generated;
using Brivex.Tags.Runtime;
using Engine.Animation;
using Engine.Scenes;

namespace Game.Tests.Battle;

public class UpgradeSystemTests : IDisposable
{
    private static readonly BxTag Sound = new("7c1d3e0a-5b6f-4e2a-9d8c-1a2b3c4d5e6f", "Audio/Upgrade");

    private readonly BattleFixture _f = new();
    private readonly RecordingAudio _audio;

    public UpgradeSystemTests()
    {
        _audio = _f.Audio;
        _f.Run(late: new BxECSSystem[] { new UpgradeSystem() });
    }

    public void Dispose() => _f.Dispose();

    private (SceneObject obj, ParticleEffect particle) Upgradable(BxTag? sound)
    {
        ParticleEffect particle = null!;
        var obj = _f.Object("Player", o =>
        {
            // Created inside the build callback, since the holder must carry the particle before
            // injection passes its values to the entity.
            particle = new SceneObject("Sparkles", _f.Scene).AddComponent<ParticleEffect>();
            BattleFixture.Holder<_UpgradeEffects, UpgradeEffects>(o, new UpgradeEffects { particle = particle, upgradeSFXType = sound! });
        });
        return (obj, particle);
    }

    private void Request(SceneObject obj, float delay) =>
        _f.Pool<Upgrade>().Add(_f.EntityOf(obj)) = new Upgrade { delay = delay };

    [Fact]
    public void The_effect_plays_once_the_delay_has_passed_and_the_request_is_removed()
    {
        var (player, particle) = Upgradable(Sound);
        Request(player, 0.25f);

        // The effect may start only in frame 15 or 16. At sixty frames a second, 14 frames make
        // 0.233 s and 16 make 0.267 s, on either side of the 0.25 s delay.
        _f.Host.RunFrames(14);
        Assert.False(particle.IsPlaying);
        Assert.Empty(_audio.Played);

        _f.Host.RunFrames(2);
        Assert.True(particle.IsPlaying);
        Assert.Equal(new[] { Sound }, _audio.Played);
        Assert.False(_f.Pool<Upgrade>().Has(_f.EntityOf(player)));
    }

    /// <summary>
    /// The first tag has a filled id and the second has the same name as Sound, so neither part
    /// alone makes a sound real.
    /// </summary>
    public static TheoryData<string, BxTag?> Silent => new()
    {
        { "named None", new BxTag("0b8f2a61-77c4-4a9e-8d3e-2f6a5b4c3d2e", "None") },
        { "empty id", new BxTag("", "Audio/Upgrade") },
        { "no tag", null },
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public void A_request_without_a_real_sound_plays_the_particle_only(string why, BxTag? sound)
    {
        var (player, particle) = Upgradable(sound);
        Request(player, 0f);

        _f.Host.Step();

        Assert.True(particle.IsPlaying, why);
        Assert.Empty(_audio.Played);
    }

    [Fact]
    public void A_request_waits_while_the_entity_is_being_removed()
    {
        var (player, particle) = Upgradable(Sound);
        Request(player, 0f);
        // The request has no delay left and would play in the first frame, so only this pending
        // removal holds it back. It must also stay in the pool, not be dropped.
        _f.Pool<Destroy>().Add(_f.EntityOf(player)) = new Destroy { delay = 100f };

        _f.Host.RunFrames(3);

        Assert.False(particle.IsPlaying);
        Assert.True(_f.Pool<Upgrade>().Has(_f.EntityOf(player)));
    }
}

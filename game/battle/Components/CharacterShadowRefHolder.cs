using _Client_.Scripts.ECS.Components.ShootingRange;
using Brivex.Pools.Runtime;

namespace Brivex.Generated;

// The kill system hides the shadow of a dead body; a reused body must show it again.
public sealed partial class _CharacterShadowRef : IBxPoolReset
{
    public void PoolReset()
    {
        if (World is null || !PackedEntity.Unpack(World, out var entity)) return;
        var shadow = World.GetPool<CharacterShadowRef>().Get(entity).shadowSpriteRenderer;
        if (shadow is not null) shadow.Enabled = true;
    }
}

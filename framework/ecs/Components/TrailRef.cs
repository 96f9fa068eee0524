using Brivex.ECS.Runtime;
using Brivex.Pools.Runtime;
using Engine.Animation;

namespace Brivex.ECS.Runtime
{
    /// <summary>The trail renderer of a scene entity.</summary>
    [Serializable]
    [BxGenerateAuthoring]
    public struct TrailRef
    {
        public TrailRenderer trail;
    }
}

namespace Brivex.Generated
{
    public sealed partial class _TrailRef : IBxPoolReset
    {
        /// <summary>A reused object must not draw a streak from where it last was.</summary>
        public void PoolReset()
        {
            if (!PackedEntity.Unpack(World, out var entity)) return;
            World!.GetPool<TrailRef>().Get(entity).trail?.Clear();
        }
    }
}

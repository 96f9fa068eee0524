using System.Numerics;
using _Client_.Scripts.Databases;
using _Client_.Scripts.ECS.Components.ShootingRange;
using _Client_.Scripts.ECS.Components.ShootingRange.ActiveSkills;
using _Client_.Scripts.Services;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.UI;

/// <summary>
/// The pistol's ring over the character, a world-space element kept upright and turned with the camera's heading:
/// it empties shot by shot through a clip and fills up again while the pistol reloads.
/// </summary>
public class ReloadView : BxView
{
    [BxInject] private IBxWorldsService _worldsService = null!;
    [BxInject] private SkillsService _skillsService = null!;
    [BxInject] private RealtimeDataService _dataService = null!;

    [Authored] public Image? targetImage;

    private Transform? _cameraTransform;
    private World? _world;
    private EntityFilter? _pistolFilter;
    private ComponentPool<Pistol>? _pistolPool;
    private bool _isInit;

    protected override void PostInit()
    {
        base.PostInit();
        _world = _worldsService.Default;
        _pistolFilter = _world.Filter<Pistol>().Inc<IsActive>().End();
        _pistolPool = _world.GetPool<Pistol>();
        _cameraTransform = Camera.Main?.Transform;
        _isInit = true;
    }

    protected override void Update()
    {
        if (!_isInit || _world!.IsDestroyed) return;
        // The camera of a scene loaded after this view started.
        if (_cameraTransform is null || _cameraTransform.SceneObject.IsDestroyed) _cameraTransform = Camera.Main?.Transform;
        if (_cameraTransform is not null)
        {
            var forward = _cameraTransform.Forward;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        }

        if (_skillsService.GetSkill(ActiveSkillType.Pistol) is not { } skill || targetImage is null) return;
        var updates = skill.Updates;
        var index = _dataService.GetRealtimeSkillLevel(ActiveSkillType.Pistol);
        if (index < 0 || index >= updates.Count) return;
        var level = updates[index];
        foreach (var entity in _pistolFilter!)
        {
            ref var pistol = ref _pistolPool!.Get(entity);
            targetImage.FillAmount = Fill(pistol.activationsCount, pistol.reloadTime, level.ActivationsCount, level.ReloadTime);
        }
    }

    /// <summary>The ring's fill: shots left of the clip, or while reloading how far the reload has come; a level without a reload time is always loaded.</summary>
    public static float Fill(int shotsFired, float reloaded, int clip, float reloadTime)
    {
        if (shotsFired == clip) return reloadTime <= 0f ? 1f : reloaded / reloadTime;
        return 1f - (float)shotsFired / clip;
    }
}

/*
 * Each frame, projects the first usable target into viewport coordinates and lets Place turn that
 * into a position and angle for the arrow. PostInit must have built the filters and pools first,
 * which _isInit records. The arrow is hidden when there is no target or when Place returns null.
 */
using System.Numerics;
using _Client_.Scripts.ECS.Components;
using _Client_.Scripts.ECS.Components.Hub;
using Brivex.Core.Runtime;
using Brivex.ECS.Runtime;
using Engine.Ecs;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace _Client_.Scripts.Views.Hub;

/// <summary>An arrow on the screen's edge that points at the notification target while it is off screen.</summary>
public sealed class NotificationArrowView : BxView
{
    [BxInject] private IBxWorldsService _worldsService = null!;

    [Authored] public RectTransform? borderRectTransform;
    [Authored] public RectTransform? arrowTransform;
    [Authored] public Transform? iconTransform;

    private EntityFilter? _notificationArrowTargetFilter;
    private EntityFilter? _cameraComponentFilter;
    private ComponentPool<TransformRef>? _transformPool;
    private ComponentPool<CameraComponent>? _cameraComponentPool;
    private Camera? _camera;
    private Vector3 _targetPosition;
    private bool _isInit;

    protected override void PostInit()
    {
        base.PostInit();
        var world = _worldsService.Default;
        _notificationArrowTargetFilter = world.Filter<NotificationArrowTarget>().End();
        _cameraComponentFilter = world.Filter<CameraComponent>().End();
        _transformPool = world.GetPool<TransformRef>();
        _cameraComponentPool = world.GetPool<CameraComponent>();
        _isInit = true;
    }

    protected override void Update()
    {
        if (!_isInit || arrowTransform is null || borderRectTransform is null) return;
        // The camera is kept between frames and looked up again only when it is missing or
        // destroyed. The first camera entity is taken; while there is none, the arrow stays as it
        // was.
        if (_camera is null || _camera.IsDestroyed)
        {
            _camera = null;
            foreach (var entity in _cameraComponentFilter!)
            {
                _camera = _cameraComponentPool!.Get(entity).camera;
                break;
            }
            if (_camera is null) return;
        }
        var found = false;
        foreach (var entity in _notificationArrowTargetFilter!)
        {
            // A target without a live transform reference is passed over, and the first one that
            // has it wins.
            if (!_transformPool!.Has(entity) || _transformPool.Get(entity).instance is not { } target) continue;
            _targetPosition = target.Position;
            found = true;
            break;
        }
        if (!found)
        {
            SetShown(false);
            return;
        }
        var viewport = _camera.WorldToViewportPoint(_targetPosition);
        var place = Place(new Vector2(viewport.X, viewport.Y), borderRectTransform.Rect.Width, borderRectTransform.Rect.Height, out var angle);
        if (place is not { } position)
        {
            SetShown(false);
            return;
        }
        SetShown(true);
        arrowTransform.AnchoredPosition = position;
        arrowTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        // The icon's world rotation is reset after the arrow has turned, so that it stays upright
        // if it hangs under the arrow.
        if (iconTransform is not null) iconTransform.Rotation = Quaternion.Identity;
    }

    /// <summary>Where on the border the arrow sits for a target at <paramref name="viewport"/>, and its turn about the
    /// screen axis; null while the target is on screen (the edges count as on screen).</summary>
    public static Vector2? Place(Vector2 viewport, float width, float height, out float angle)
    {
        // Example on an 800 by 600 border: viewport (1.4, 0.5) is clamped to (1, 0.5), which gives
        // angle -π/2 and position (800, 300).
        angle = 0f;
        var (x, y) = (viewport.X, viewport.Y);
        if (x is >= 0f and <= 1f && y is >= 0f and <= 1f) return null;
        x = Math.Clamp(x, 0f, 1f);
        y = Math.Clamp(y, 0f, 1f);
        // The vertical edges are tested first, so they win in the corners: (-0.2, -0.3) is clamped
        // to (0, 0) and gets π, the bottom edge's angle, not π/2.
        if (y <= 0f) angle = MathF.PI;
        else if (y >= 1f) angle = 0f;
        else if (x <= 0f) angle = MathF.PI / 2f;
        else if (x >= 1f) angle = -MathF.PI / 2f;
        return new Vector2(x * width, y * height);
    }

    private void SetShown(bool shown)
    {
        // Callers must have checked arrowTransform for null, as Update does at its start.
        var obj = arrowTransform!.SceneObject;
        if (obj.ActiveSelf != shown) obj.SetActive(shown);
    }
}

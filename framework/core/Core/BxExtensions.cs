using System.Globalization;
using System.Numerics;
using System.Web;
using Engine.Maths;
using Engine.Scenes;

namespace Brivex.Core.Runtime;

/// <summary>The framework's shared helpers: instantiate-and-inject, display formats, geometry and lists.</summary>
public static partial class BxExtensions
{
    // Stands in for the engine's own random integers, which the engine layer does not offer.
    private static FastRandom EngineRandom => RandomSource.Current.Engine;

    /// <summary>A copy at the pose, injected over its hierarchy (inactive objects left out).</summary>
    public static SceneObject? BxInstantiate(SceneObject? template, Vector3 position, Quaternion rotation)
    {
        if (template is null) return null;
        var copy = SceneObject.Instantiate(template, position, rotation);
        Container.Inject(copy, false);
        return copy;
    }

    /// <summary>A copy at the pose, injected over its hierarchy; returns the copy's own component of type T.</summary>
    public static T? BxInstantiate<T>(SceneObject? template, Vector3 position, Quaternion rotation) where T : class =>
        BxInstantiate(template, position, rotation)?.GetComponent<T>();

    /// <summary>A copy of the component's object where the template is; only the copied component is injected.</summary>
    public static T? BxInstantiate<T>(T? template) where T : SceneComponent =>
        template is null ? null : InjectOne(CopyOf(template, SceneObject.Instantiate(template.SceneObject)));

    public static T? BxInstantiate<T>(T? template, Vector3 position) where T : SceneComponent =>
        BxInstantiate(template, position, Quaternion.Identity);

    public static T? BxInstantiate<T>(T? template, Vector3 position, Quaternion rotation) where T : SceneComponent =>
        template is null ? null : InjectOne(CopyOf(template, SceneObject.Instantiate(template.SceneObject, position, rotation)));

    public static T? BxInstantiate<T>(T? template, Vector3 position, Quaternion rotation, Transform? parent) where T : SceneComponent =>
        template is null ? null : InjectOne(CopyOf(template, SceneObject.Instantiate(template.SceneObject, position, rotation, parent)));

    /// <summary>A copy under <paramref name="parent"/>: with the template's world pose, or its local pose under the parent.</summary>
    public static T? BxInstantiate<T>(T? template, Transform? parent, bool instantiateInWorldSpace) where T : SceneComponent
    {
        if (template is null) return null;
        SceneObject copy;
        if (instantiateInWorldSpace && parent is not null)
        {
            var source = template.Transform;
            copy = SceneObject.Instantiate(template.SceneObject, source.Position, source.Rotation);
            copy.Transform.LocalScale = source.LossyScale;
            copy.Transform.SetParent(parent, worldPositionStays: true);
        }
        else
        {
            copy = SceneObject.Instantiate(template.SceneObject, parent);
        }
        return InjectOne(CopyOf(template, copy));
    }

    private static IBxContainer Container =>
        BxContextRoot.Container ?? throw new InvalidOperationException("No container exists yet to inject the copy");

    // The copy's component at the template's place among its object's components.
    private static T CopyOf<T>(T template, SceneObject copy) where T : SceneComponent
    {
        var components = template.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (ReferenceEquals(components[i], template))
                return (T)copy.Components[i];
        throw new InvalidOperationException($"{template} is not on its own object");
    }

    private static T InjectOne<T>(T copy) where T : SceneComponent
    {
        Container.Inject(copy);
        return copy;
    }

    /// <summary>The display form of a count: 9,999 / 15.5k / 123.5k / 2.5M, with the current culture's separators.</summary>
    public static string FormatNumber(int num)
    {
        var culture = CultureInfo.CurrentCulture;
        return num switch
        {
            < 10000 => num.ToString("#,0", culture),
            < 100000 => (num / 1000.0).ToString("0.##k", culture),
            < 1000000 => (num / 1000.0).ToString("0.#k", culture),
            < 100000000 => (num / 1000000.0).ToString("0.##M", culture),
            _ => (num / 1000000.0).ToString("0.#M", culture),
        };
    }

    /// <summary>A duration in whole seconds for display: "01h 02m 05s", "62m 05s", "7s".</summary>
    public static string FormatTime(float time, bool hourInclude)
    {
        var t = (int)time;
        var inv = CultureInfo.InvariantCulture;
        if (hourInclude)
        {
            var h = t / 3600;
            var m = t / 60 - h * 60;
            var s = t % 3600 - m * 60;
            return string.Format(inv, "{0:00}h {1:00}m {2:00}s", h, m, s);
        }
        if (t >= 60) return string.Format(inv, "{0:00}m {1:00}s", t / 60, t % 60);
        var seconds = t % 60;
        return string.Format(inv, seconds <= 10 ? "{0:0}s" : "{0:00}s", seconds);
    }

    /// <summary>Turns the transform about the world up axis to face the target point.</summary>
    public static void LookAtY(this Transform transform, Vector3 target)
    {
        var position = transform.Position;
        var direction = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
        transform.Rotation = direction == Vector3.Zero ? Quaternion.Identity : VectorMath.LookRotation(direction, VectorMath.Up);
    }

    public static float DistanceXZ(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static Vector3 GetCenterPoint(Vector3[] points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Length;
    }

    public static Vector3 GetCenterPoint(Transform[] transforms)
    {
        var sum = Vector3.Zero;
        foreach (var t in transforms) sum += t.Position;
        return sum / transforms.Length;
    }

    /// <summary>URL escaping with blanks written as "%20" rather than "+".</summary>
    public static string MyEscapeURL(string url) => (HttpUtility.UrlEncode(url) ?? "").Replace("+", "%20", StringComparison.Ordinal);

    public static float GetRandomFloatWithStep(int min, int max, float step) =>
        EngineRandom.Range((int)(min / step), (int)(max / step)) * step;

    /// <summary>Shuffles in place; each element from the last down to the second swaps with one strictly before it.</summary>
    public static IList<T> Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            n--;
            var k = EngineRandom.Range(0, n);
            (list[n], list[k]) = (list[k], list[n]);
        }
        return list;
    }
}

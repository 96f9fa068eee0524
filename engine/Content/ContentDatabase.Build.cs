/*
 * Turns ObjectNode trees into scene objects in two passes that share a list of PendingFields.
 * BuildTree recurses through templates and children, creates objects and components, and records
 * each object in a BuildScope under the node it came from. Apply has to wait until the whole tree
 * is built, because it creates the values from those scopes.
 */
using Engine.Scenes;

namespace Engine.Content;

// Building objects from checked content: structure first, then field values, so references find every object.
public sealed partial class ContentDatabase
{
    private readonly record struct PendingFields(object Target, List<FieldSet> Fields, BuildScope Scope);

    /// <summary>Creates <paramref name="n"/> and its descendants at the root of <paramref name="scene"/> or under
    /// <paramref name="parent"/> (detached when both are null). Field values are queued in <paramref name="pending"/>.</summary>
    private SceneObject BuildTree(ObjectNode n, BuildScope scope, Scene? scene, Transform? parent, List<PendingFields> pending)
    {
        SceneObject o;
        if (n.Template is { } template)
        {
            // Instances of one template share its nodes, so each needs a scope of its own;
            // otherwise the second instance would overwrite the first one's entries.
            var inner = new BuildScope();
            o = BuildTree(template.Root ?? throw new InvalidOperationException($"Template '{template.Name}' did not load"), inner, scene, parent, pending);
            scope.Inner[n] = inner;
            if (n.Name is not null) o.Name = n.Name;
            foreach (var c in n.Components)
            {
                // A negative index marks a component type the template does not declare, which is
                // added; otherwise the template's component is overridden.
                if (c.OverrideIndex < 0)
                {
                    AddComponent(o, c, scope, pending);
                    continue;
                }
                var existing = o.Components.First(x => x.GetType() == c.Type);
                if (c.Enabled is { } en) existing.Enabled = en;
                // Queued after the template's own fields, so Apply writes the override last and it
                // wins. It carries the outer scope, since the instance's file wrote these values.
                pending.Add(new PendingFields(existing, c.Fields, scope));
            }
        }
        else
        {
            // Only a root is given the scene; a child gets null and is attached through SetParent.
            o = new SceneObject(n.Name!, parent is null ? scene : null, n.RectType is not null);
            if (parent is not null) o.Transform.SetParent(parent, false);
            if (n.RectFields.Count > 0) pending.Add(new PendingFields(o.Transform, n.RectFields, scope));
            foreach (var c in n.Components) AddComponent(o, c, scope, pending);
        }
        var t = o.Transform;
        // Null means the content did not give the value, so an instance keeps what its template
        // set.
        if (n.Position is { } p) t.LocalPosition = p;
        if (n.Rotation is { } r) t.LocalRotation = r;
        if (n.Scale is { } s) t.LocalScale = s;
        if (n.Layer is { } layer) o.Layer = layer;
        if (n.Tag is { } tag) o.Tag = tag;
        if (n.Active is { } active) o.SetActive(active);
        // A template instance is recorded twice: in the inner scope under the template's root
        // node, and here under the instance node.
        scope.Objects[n] = o;
        foreach (var child in n.Children) BuildTree(child, scope, scene, t, pending);
        return o;
    }

    private static void AddComponent(SceneObject o, ComponentNode c, BuildScope scope, List<PendingFields> pending)
    {
        var component = (SceneComponent)Activator.CreateInstance(c.Type, nonPublic: true)!;
        if (c.Enabled is { } en) component.Enabled = en;
        o.AddComponent(component);
        if (c.Fields.Count > 0) pending.Add(new PendingFields(component, c.Fields, scope));
    }

    private static void Apply(List<PendingFields> pending)
    {
        foreach (var (target, fields, scope) in pending)
            foreach (var f in fields)
                f.Field.SetValue(target, f.Value.Create(scope));
    }
}

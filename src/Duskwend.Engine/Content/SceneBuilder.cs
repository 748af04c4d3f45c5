/*
 * Turns parsed definitions into live scene objects in two phases. BuildObject recursively creates
 * objects and components and only queues their field values; Finish then applies the queue through
 * ValueBuilder, which looks up paths in the Scope queued with each entry, and checks the objects
 * recorded in the built list. Problems found on the way are collected in one shared error list
 * while the work goes on, so a caller has to read Errors after building before it uses the result.
 * The scene-wide state (roots, part flag, lookup cache) is not reset between builds, so one
 * builder should serve one scene.
 */
using System.Collections;
using System.Reflection;
using Duskwend.Engine.Core;

namespace Duskwend.Engine.Content;

/// <summary>The objects one file's paths are resolved against: a scene's roots, or a template instance's root.</summary>
internal sealed class Scope
{
    public Scope(string file, List<SceneObject> roots, SceneObject? templateRoot)
    {
        File = file;
        Roots = roots;
        TemplateRoot = templateRoot;
    }

    public string File { get; }

    /// <summary>
    /// Held by reference: BuildScene passes an empty list here and fills it afterwards, so lookups
    /// see every root only once the whole scene has been built.
    /// </summary>
    public List<SceneObject> Roots { get; }

    /// <summary>
    /// Null for a scene. A non-null value switches Find from matching root names to searching below
    /// this object.
    /// </summary>
    public SceneObject? TemplateRoot { get; }

    /// <summary>
    /// Finds an object by path: in a template, "." is the template root and other paths go below it; in a
    /// scene, the first segment names a root. "./X" starts from the object holding the setting.
    /// </summary>
    public SceneObject? Find(string path, SceneObject holder)
    {
        if (path == ".")
        {
            // A scene has no single root, so "." falls back to the object holding the setting.
            return TemplateRoot ?? holder;
        }

        if (path.StartsWith("./", StringComparison.Ordinal))
        {
            return holder.Transform.Find(path[2..])?.Object;
        }

        if (TemplateRoot is not null)
        {
            return TemplateRoot.Transform.Find(path)?.Object;
        }

        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        // For "Door/Hinge" the root name is "Door" and "Hinge" is searched below it. Root names
        // may repeat: if the first "Door" has no "Hinge", the loop goes on to the next "Door". A
        // path without a slash takes the first root of that name.
        foreach (var root in Roots)
        {
            if (root.Name == rootName)
            {
                if (slash < 0)
                {
                    return root;
                }

                var found = root.Transform.Find(path[(slash + 1)..]);
                if (found is not null)
                {
                    return found.Object;
                }
            }
        }

        return null;
    }
}

/// <summary>Turns value nodes into field values once the objects they point at exist.</summary>
internal static class ValueBuilder
{
    /// <summary>
    /// Null can be a real value or a failure, so callers tell them apart by whether the error list
    /// grew. Scope and holder are null for values built outside any object; literals, assets and
    /// lists still work there, but references do not.
    /// </summary>
    public static object? Build(ContentLibrary library, ValueNode node, Scope? scope, SceneObject? holder, string path, string field, List<ContentError> errors)
    {
        switch (node)
        {
            case LiteralNode literal:
                return literal.Value;
            case ReferenceNode reference:
                return scope is null || holder is null
                    ? Fail(errors, path, field, "object references are not allowed here", scope?.File ?? "")
                    : Resolve(reference, scope, holder, path, field, errors);
            case TemplateNode template:
                try
                {
                    return library.LoadTemplate(template.Name);
                }
                catch (ContentException ex)
                {
                    // The load errors are merged into this build's list instead of ending it, so
                    // one run can report several broken settings.
                    errors.AddRange(ex.Errors);
                    return null;
                }

            case AssetNode asset:
                try
                {
                    return library.LoadAsset(asset.Type, asset.Path);
                }
                catch (ContentException ex)
                {
                    errors.AddRange(ex.Errors);
                    return null;
                }

            case ListNode list:
                {
                    // The items go into a typed array even when a list is wanted. A failed item is
                    // stored as null, which SetValue turns into the default for value types; the
                    // error it logged keeps Apply from assigning the whole collection.
                    var items = Array.CreateInstance(list.ElementType, list.Items.Length);
                    for (var i = 0; i < list.Items.Length; i++)
                    {
                        // The index becomes part of the field label, so the third item of
                        // "targets" is reported as "targets[2]".
                        items.SetValue(Build(library, list.Items[i], scope, holder, path, $"{field}[{i}]", errors), i);
                    }

                    if (list.CollectionType.IsArray)
                    {
                        return items;
                    }

                    // Any collection type other than an array must have a parameterless
                    // constructor and implement IList, or this line throws.
                    var result = (IList)Activator.CreateInstance(list.CollectionType)!;
                    foreach (var item in items)
                    {
                        result.Add(item);
                    }

                    return result;
                }

            case RecordNode record:
                {
                    // Held as object, so a struct record is boxed once and Apply sets the fields
                    // on that same box. An error in an inner field also raises the count the outer
                    // Apply compares, so the field holding the record stays unset too.
                    var instance = Activator.CreateInstance(record.Type)!;
                    Apply(library, instance, record.Fields, scope, holder, path, errors);
                    return instance;
                }

            default:
                return null;
        }
    }

    /// <summary>
    /// With no object to name, the file takes the place of the object path in errors.
    /// </summary>
    public static object? BuildStandalone(ContentLibrary library, ValueNode node, string file, List<ContentError> errors) =>
        Build(library, node, null, null, file, "", errors);

    public static void Apply(ContentLibrary library, object target, List<FieldValue> fields, Scope? scope, SceneObject? holder, string path, List<ContentError> errors)
    {
        foreach (var (field, value) in fields)
        {
            // The count before and after decides whether the value is usable: if it goes from 3 to
            // 4, the field keeps the value its constructor gave it. Testing for null instead would
            // also drop settings that are meant to be null.
            var before = errors.Count;
            var built = Build(library, value, scope, holder, path, field.Name, errors);
            if (errors.Count == before)
            {
                field.SetValue(target, built);
            }
        }
    }

    private static object? Resolve(ReferenceNode reference, Scope scope, SceneObject holder, string path, string field, List<ContentError> errors)
    {
        var target = scope.Find(reference.Path, holder);
        if (target is null)
        {
            return Fail(errors, path, field, $"no object at '{reference.Path}'", scope.File);
        }

        // The field's type decides what is handed over: the object itself, its transform, or else
        // a component of that type looked up on the object found.
        if (reference.Type == typeof(SceneObject))
        {
            return target;
        }

        if (reference.Type == typeof(Transform))
        {
            return target.Transform;
        }

        var component = target.GetComponent(reference.Type);
        return component ?? Fail(errors, path, field, $"object '{reference.Path}' has no {reference.Type.Name}", scope.File);
    }

    /// <summary>
    /// Returns null so that callers can log an error and yield a value in one expression.
    /// </summary>
    private static object? Fail(List<ContentError> errors, string path, string field, string message, string file)
    {
        errors.Add(new ContentError(file, path, field, message));
        return null;
    }
}

/// <summary>
/// Builds objects from definitions on the main thread: creates the whole tree first, then sets every
/// setting (so references can point anywhere in the file), then runs the content checks. Nothing is
/// created or enabled here; the caller activates the result once it is known to be sound.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly World world;
    private readonly ContentLibrary library;
    private readonly List<ContentError> errors = [];
    /// <summary>
    /// Scope and holder are stored with each entry because paths are resolved only in Finish, when
    /// the recursion that knew them is over. Entries are applied in list order, so a later one wins
    /// over an earlier one for the same field.
    /// </summary>
    private readonly List<(object Target, List<FieldValue> Fields, Scope Scope, SceneObject Holder, string Path)> pending = [];
    private readonly List<(SceneObject Obj, string File, string Path)> built = [];
    /// <summary>
    /// Stays null for template builds, which turns off the checks that need a whole scene.
    /// </summary>
    private List<SceneObject>? sceneRoots;
    private bool isPart;
    /// <summary>
    /// Answers of SceneHas by type, negative ones included. They hold only for the scene being
    /// built.
    /// </summary>
    private readonly Dictionary<Type, bool> sceneHas = [];

    public SceneBuilder(World world)
    {
        this.world = world;
        library = world.Content;
    }

    public List<ContentError> Errors => errors;

    /// <summary>Builds a scene's objects into it; returns the roots.</summary>
    public List<SceneObject> BuildScene(SceneDefinition scene, Scene target)
    {
        var roots = new List<SceneObject>();
        // The same list serves as the result, as the scope's roots and as the roots searched by
        // SceneHas, so it must not be replaced by a copy while building.
        sceneRoots = roots;
        isPart = scene.PartOf is not null;
        var scope = new Scope(scene.File, roots, null);
        foreach (var def in scene.Objects)
        {
            roots.Add(BuildObject(def, null, target, scope));
        }

        Finish();
        return roots;
    }

    /// <summary>Builds one template instance, under a parent or as a root of the target scene.</summary>
    public SceneObject BuildTemplate(ObjectTemplate template, Transform? parent, Scene? target)
    {
        SceneObject root;
        if (template.Definition is not null)
        {
            // A null scope makes BuildObject create one around the new root, so the template's
            // paths never reach into the scene it is placed in.
            root = BuildObject(template.Definition, parent, target, null);
        }
        else
        {
            root = world.NewObject(template.Name, parent, target);
            // Reached only without a definition, so Builder must be set. It runs at once and
            // queues no fields; only the root is recorded for the checks in Finish.
            template.Builder!(root);
            built.Add((root, template.Name, root.Name));
        }

        Finish();
        return root;
    }

    private SceneObject BuildObject(ObjectDefinition def, Transform? parent, Scene? scene, Scope? scope)
    {
        SceneObject obj;
        Scope ownScope;
        if (def.Template is not null)
        {
            // The instance is the template's root, built in the template's own scope, then adjusted by the file that placed it.
            obj = BuildObject(def.Template, parent, scene, null);
            ownScope = new Scope(def.Template.File, [], obj);
        }
        else
        {
            obj = world.NewObject(def.Name!, parent, scene);
            ownScope = scope ?? new Scope(def.File, [], obj);
        }

        // A definition nested in a file uses that file's scope; the top of a template has none
        // passed in and uses its own. The recursive call for a placed template passes null, so the
        // template's inner references stay in the template while those written here resolve in the
        // placing file.
        var fileScope = scope ?? ownScope;
        obj.Name = def.Name ?? obj.Name;
        // Runs after the template's own settings, so the placing file wins where it gives a value.
        ApplyObjectSettings(obj, def);
        built.Add((obj, def.File, def.Path));

        foreach (var component in def.Components)
        {
            var instance = (Component)Activator.CreateInstance(component.Type)!;
            // Set before attaching: Object is still null then, so the setter only stores the flag
            // and makes no lifecycle call.
            instance.Enabled = component.Enabled;
            obj.AddComponent(instance);
            pending.Add((instance, component.Fields, fileScope, obj, def.Path));
        }

        foreach (var child in def.Children)
        {
            // Children get no scene, since they hang below a parent, but they share the file's
            // scope so that references can cross between branches.
            BuildObject(child, obj.Transform, null, fileScope);
        }

        // An empty target path means the instance root. Overrides come after the template's
        // entries in the queue: if the template sets a field to 10 and the override to 25, both
        // are applied in that order and 25 stays.
        foreach (var over in def.Overrides)
        {
            var target = over.TargetPath.Length == 0 ? obj : obj.Transform.Find(over.TargetPath)?.Object;
            var component = target?.GetComponent(over.Type);
            if (component is null)
            {
                errors.Add(new ContentError(def.File, def.Path, "overrides", $"no {over.Type.Name} at '{(over.TargetPath.Length == 0 ? "." : over.TargetPath)}' in template '{def.TemplateName}'"));
                continue;
            }

            if (over.Enabled is { } enabled)
            {
                component.Enabled = enabled;
            }

            // The placing file's scope is used, so a path written in an override is looked up
            // there, while "./" starts from the overridden object.
            pending.Add((component, over.Fields, fileScope, target!, def.Path));
        }

        return obj;
    }

    /// <summary>
    /// Null means the file did not give the setting. A template's layer 3 survives a placement that
    /// names no layer, while an explicit 0 replaces it.
    /// </summary>
    private static void ApplyObjectSettings(SceneObject obj, ObjectDefinition def)
    {
        if (def.Tag is not null)
        {
            obj.Tag = def.Tag;
        }

        if (def.Layer is { } layer)
        {
            obj.Layer = layer;
        }

        if (def.Active is { } active)
        {
            obj.SetActive(active);
        }

        if (def.Position is { } position)
        {
            obj.Transform.LocalPosition = position;
        }

        if (def.Rotation is { } rotation)
        {
            obj.Transform.LocalRotation = rotation;
        }

        if (def.Scale is { } scale)
        {
            obj.Transform.LocalScale = scale;
        }
    }

    /// <summary>
    /// Values go first because the checks read the finished fields. Both lists are emptied so
    /// another build would not repeat this work, but errors keep adding up.
    /// </summary>
    private void Finish()
    {
        foreach (var (target, fields, scope, holder, path) in pending)
        {
            ValueBuilder.Apply(library, target, fields, scope, holder, path, errors);
        }

        pending.Clear();
        foreach (var (obj, file, path) in built)
        {
            Check(obj, file, path);
        }

        built.Clear();
    }

    private void Check(SceneObject obj, string file, string path)
    {
        foreach (var component in obj.Components)
        {
            var type = component.GetType();
            foreach (var needs in type.GetCustomAttributes<NeedsComponentAttribute>(inherit: true))
            {
                if (obj.GetComponent(needs.Type) is null)
                {
                    errors.Add(new ContentError(file, path, type.Name, $"{type.Name} needs a {needs.Type.Name} on the same object"));
                }
            }

            // A template may be placed in many scenes, so scene needs are checked only when a
            // scene is being built.
            if (sceneRoots is not null)
            {
                foreach (var needs in type.GetCustomAttributes<NeedsInSceneAttribute>(inherit: true))
                {
                    if (!SceneHas(needs.Type))
                    {
                        errors.Add(new ContentError(file, path, "", $"{type.Name} {needs.Reason}: the scene needs a {needs.Type.Name}"));
                    }
                }
            }

            foreach (var field in TypeRegistry.SettableFields(type).Values)
            {
                // A required reference that failed to resolve was left unset, so it can be
                // reported here as well as by Resolve.
                if (field.GetCustomAttribute<RequiredAttribute>() is not null && IsMissing(field.GetValue(component)))
                {
                    errors.Add(new ContentError(file, path, field.Name, $"{type.Name} needs this reference set"));
                }
            }

            if (component is IContentCheck check)
            {
                // Scene-wide arguments are null for a template; SceneHas in particular cannot run
                // without roots.
                check.CheckContent(new ContentCheck(errors, file, path, sceneRoots, world.Scenes.KnownSceneNames, sceneRoots is null ? null : SceneHas, isPart ? world.Scenes.Loaded : null));
            }
        }
    }

    private bool SceneHas(Type type)
    {
        // Every enemy of a level asks for the same hub: look once per type and scene.
        if (sceneHas.TryGetValue(type, out var found))
        {
            return found;
        }

        found = false;
        foreach (var root in sceneRoots!)
        {
            if (HasInSubtree(root.Transform, type))
            {
                found = true;
                break;
            }
        }

        // A streamed part uses the hubs of the level it is added to.
        if (!found && isPart)
        {
            foreach (var loaded in world.Scenes.Loaded)
            {
                foreach (var root in loaded.RootObjects)
                {
                    if (HasInSubtree(root.Transform, type))
                    {
                        found = true;
                        break;
                    }
                }
            }
        }

        // A miss is stored too, so the scene must be complete before the first question about a
        // type.
        sceneHas.Add(type, found);
        return found;
    }

    private static bool HasInSubtree(Transform t, Type type)
    {
        if (t.Object.GetComponent(type) is not null)
        {
            return true;
        }

        foreach (var child in t.Children)
        {
            if (HasInSubtree(child, type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Only null, an empty string and an empty array count as missing. A number 0 or an empty List
    /// passes.
    /// </summary>
    private static bool IsMissing(object? value) => value switch
    {
        null => true,
        string s => s.Length == 0,
        Array a => a.Length == 0,
        _ => false,
    };
}

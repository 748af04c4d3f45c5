/*
 * Drives components through their life by flags kept on each component. Create and Enable lead to
 * a queue for the first-frame call; RunPendingStarts empties it and puts each component in the
 * lists of the phases it overrides, from which Disable takes it out. Destroy only queues, and
 * FlushDestroys does the work later, so objects are not torn down in the middle of a caller's
 * loop. Component callbacks go through Call, which reports exceptions instead of passing them on.
 * Callbacks may re-enter this class, so flags are set before calls and lists are copied or walked
 * by index.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Duskwend.Engine.Core;

/// <summary>
/// The component lifecycle: creation, enabling, the first-frame call, the per-phase lists and
/// end-of-frame destruction. Everything the world promises about call order lives here.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Callbacks> CallbacksByType = new();

    private readonly World world;
    private readonly List<Component> pendingStart = [];
    /// <summary>
    /// Separate from pendingStart so that first-frame calls can queue more components while this
    /// batch is being walked.
    /// </summary>
    private readonly List<Component> startBatch = [];
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];
    /// <summary>
    /// At is a point in game time, not a remaining delay.
    /// </summary>
    private readonly List<(double At, SceneObject Target)> delayedDestroys = [];
    private readonly List<Component> scratch = [];

    public Lifecycle(World world)
    {
        this.world = world;
        Update = new PhaseList(static c => ref c.UpdateSlot);
        Fixed = new PhaseList(static c => ref c.FixedSlot);
        Late = new PhaseList(static c => ref c.LateSlot);
    }

    [Flags]
    private enum Callbacks
    {
        None = 0,
        Update = 1,
        Fixed = 2,
        Late = 4,
    }

    public PhaseList Update { get; }

    public PhaseList Fixed { get; }

    public PhaseList Late { get; }

    public int PendingStartCount => pendingStart.Count;

    public void Create(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }

        // Set before the call, so a nested activation, or an exception in the callback, does not
        // lead to a second creation call.
        c.Created = true;
        Call(c, static x => x.CallCreate(), "creation");
    }

    public void Enable(Component c)
    {
        if (c.EnabledCallDone || c.IsDestroyed || !c.Enabled || !c.Object.ActiveInHierarchy)
        {
            return;
        }

        // Set before the call because Disable acts only when it is set; a component that turns
        // itself off in its enable call relies on that.
        c.EnabledCallDone = true;
        Call(c, static x => x.CallEnable(), "enable");
        if (!c.EnabledCallDone)
        {
            return; // it disabled itself inside the call
        }

        if (!c.Started)
        {
            // A component switched off and on again before its first frame is still in the queue
            // and must not be added twice.
            if (!c.QueuedForStart)
            {
                c.QueuedForStart = true;
                pendingStart.Add(c);
            }
        }
        else
        {
            Register(c);
        }
    }

    public void Disable(Component c)
    {
        if (!c.EnabledCallDone)
        {
            return;
        }

        c.EnabledCallDone = false;
        Unregister(c);
        Call(c, static x => x.CallDisable(), "disable");
    }

    public void OnObjectActivated(SceneObject obj)
    {
        var components = obj.Components;
        // The count is fixed up front so components added by a callback are not visited in this
        // pass, and the second bound guards against a shrinking list. It is read again before
        // enabling, so additions made during creation are included then; Enable skips those
        // already enabled.
        var n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            Create(components[i]);
        }

        n = components.Count;
        for (var i = 0; i < n && i < components.Count; i++)
        {
            Enable(components[i]);
        }
    }

    public void OnObjectDeactivated(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Disable(components[i]);
        }

        // Deactivating an object also stops its routines, which disabling a single component does
        // not.
        world.Routines.StopAllOf(obj);
    }

    /// <summary>
    /// Activates freshly built objects so that every component is created before any is enabled, and all
    /// are created before any first-frame call.
    /// </summary>
    public void ActivateBuilt(List<SceneObject> roots)
    {
        scratch.Clear();
        foreach (var root in roots)
        {
            // A root without a parent counts as having an active one.
            MarkBuilt(root.Transform, root.Transform.Parent?.Object.ActiveInHierarchy ?? true);
        }

        // Two passes over one snapshot: creation may add components, which get their calls through AddComponent.
        var snapshot = scratch.ToArray();
        scratch.Clear();
        foreach (var c in snapshot)
        {
            Create(c);
        }

        foreach (var c in snapshot)
        {
            if (c.Object.ActiveInHierarchy)
            {
                Enable(c);
            }
        }
    }

    public void RunPendingStarts()
    {
        // A first-frame call may create objects whose components then need their own first-frame call.
        for (var guard = 0; guard < 16 && pendingStart.Count > 0; guard++)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                // Cleared even when the component is skipped below, so that enabling it later can
                // queue it again.
                c.QueuedForStart = false;
                if (c.IsDestroyed || !c.EnabledCallDone || c.Started)
                {
                    continue;
                }

                c.Started = true;
                Call(c, static x => x.CallStart(), "first frame");
                // If it disabled itself in the call, it stays out of the lists; the next Enable
                // registers it directly because Started is set.
                if (c.EnabledCallDone && !c.IsDestroyed)
                {
                    Register(c);
                }
            }
        }

        startBatch.Clear();
    }

    public void Destroy(SceneObject obj, float delay)
    {
        if (obj.IsDestroyed || obj.PendingDestroy)
        {
            return;
        }

        if (delay > 0f)
        {
            // With game time 10 and a delay of 2.5 the object is due at 12.5. It is not marked
            // pending, so an immediate destroy can still come first; the later entry then finds it
            // destroyed and does nothing.
            delayedDestroys.Add((world.Time.Time + delay, obj));
            return;
        }

        obj.PendingDestroy = true;
        destroyObjects.Add(obj);
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy)
        {
            return;
        }

        c.PendingDestroy = true;
        destroyComponents.Add(c);
    }

    /// <summary>Runs due delayed destroys and all pending ones; destruction requested meanwhile is also done.</summary>
    public void FlushDestroys()
    {
        // Walks backwards because RemoveAt shifts the entries behind the removed one.
        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].At <= world.Time.Time)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                Destroy(target, 0f);
            }
        }

        for (var guard = 0; guard < 16 && (destroyObjects.Count > 0 || destroyComponents.Count > 0); guard++)
        {
            // The count is read on each pass, so components queued by these calls are handled in
            // the same loop. Ones queued while objects are destroyed wait for the next round, and
            // after 16 rounds the rest waits for the next flush.
            for (var i = 0; i < destroyComponents.Count; i++)
            {
                DestroyNow(destroyComponents[i]);
            }

            destroyComponents.Clear();
            for (var i = 0; i < destroyObjects.Count; i++)
            {
                DestroyNow(destroyObjects[i]);
            }

            destroyObjects.Clear();
        }
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Disable(c);
        // A component whose object was never active got no creation call, so it gets no destroy
        // call either.
        if (c.Created)
        {
            Call(c, static x => x.CallDestroy(), "destroy");
        }

        // Set after the callbacks, so the component does not yet count as destroyed while its own
        // destroy call runs.
        c.IsDestroyed = true;
        world.Routines.StopAll(c);
        c.Object.RemoveComponent(c);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Disable calls first for the whole subtree, then destroy calls: a component's destroy call may
        // still look at its siblings and children.
        var wasActive = obj.ActiveInHierarchy;
        if (wasActive)
        {
            obj.SetActive(false);
        }

        TearDown(obj.Transform);
        obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachFromParentSilently();
    }

    private void TearDown(Transform t)
    {
        var obj = t.Object;
        // Set before the components' calls, so a request from one of them to destroy this object
        // again is ignored.
        obj.IsDestroyed = true;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }

            Disable(c);
            if (c.Created)
            {
                Call(c, static x => x.CallDestroy(), "destroy");
            }

            c.IsDestroyed = true;
        }

        world.Routines.StopAllOf(obj);
        // Children come after their parent's components, so a parent's destroy call finds child
        // components not yet destroyed by this walk.
        foreach (var child in t.Children)
        {
            TearDown(child);
        }
    }

    private void MarkBuilt(Transform t, bool parentActive)
    {
        var obj = t.Object;
        obj.Built = true;
        // An object is active only if its whole chain of parents is. Below an inactive object
        // nothing is collected, so those components get no creation call until their object is
        // activated.
        var active = parentActive && obj.ActiveSelf && !obj.IsDestroyed;
        obj.SetActiveInHierarchySilently(active);
        if (active)
        {
            scratch.AddRange(obj.Components);
        }

        foreach (var child in t.Children)
        {
            MarkBuilt(child, active);
        }
    }

    private void Register(Component c)
    {
        // Only phases the type overrides are joined, so the per-frame lists hold no components
        // with empty callbacks.
        var callbacks = CallbacksOf(c.GetType());
        if ((callbacks & Callbacks.Update) != 0)
        {
            Update.Add(c);
        }

        if ((callbacks & Callbacks.Fixed) != 0)
        {
            Fixed.Add(c);
        }

        if ((callbacks & Callbacks.Late) != 0)
        {
            Late.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        Update.Remove(c);
        Fixed.Remove(c);
        Late.Remove(c);
    }

    private void Call(Component c, Action<Component> call, string phase)
    {
        // Lifecycle calls also come from outside a frame (a test or tool activating an object); the
        // component's class-wide names must still resolve through its own world.
        using var scope = world.Enter();
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            // The exception stops here, so the remaining components still get their calls, and a
            // component whose creation failed can still be enabled.
            world.ReportError(ex, c, phase);
        }
    }

    private static Callbacks CallbacksOf(Type type) => CallbacksByType.GetOrAdd(type, static t =>
    {
        var result = Callbacks.None;
        if (Overrides(t, "OnUpdate"))
        {
            result |= Callbacks.Update;
        }

        if (Overrides(t, "OnFixedUpdate"))
        {
            result |= Callbacks.Fixed;
        }

        if (Overrides(t, "OnLateUpdate"))
        {
            result |= Callbacks.Late;
        }

        return result;
    });

    private static bool Overrides(Type type, string method)
    {
        // The empty parameter list picks the right overload. The base definition must belong to
        // Component, which rules out an unrelated method of the same name, and the declaring type
        // must differ from it, which rules out the inherited empty one.
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}

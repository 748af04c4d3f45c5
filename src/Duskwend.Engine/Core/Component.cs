using System.Collections;
using Duskwend.Engine.Diagnostics;
using Duskwend.Engine.Physics;
using Duskwend.Engine.Routines;
using Duskwend.Engine.Timing;

namespace Duskwend.Engine.Core;

/// <summary>
/// The base of every behaviour on a scene object. The engine calls, in this order over a component's
/// life: <see cref="OnCreate"/> when its object first becomes active, <see cref="OnEnable"/> whenever it
/// becomes active and enabled, <see cref="OnStart"/> once before its first frame, then every frame
/// <see cref="OnUpdate"/>, every physics step <see cref="OnFixedUpdate"/> and after animation
/// <see cref="OnLateUpdate"/>; <see cref="OnDisable"/> when it stops and <see cref="OnDestroy"/> at the end.
/// A disabled component, or one on an inactive object, gets none of the per-frame calls.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    // Slots in the world's per-phase lists; -1 while not registered.
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Object { get; private set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The world the component lives in.</summary>
    public World World => Object.World;

    /// <summary>The world's game time.</summary>
    protected GameTime Time => Object.World.Time;

    /// <summary>The world's random source.</summary>
    protected GameRandom Random => Object.World.Random;

    /// <summary>The platform log.</summary>
    protected Log Log => Object.World.Log;

    /// <summary>The object's name.</summary>
    public string Name => Object.Name;

    /// <summary>The object's tag.</summary>
    public string Tag => Object.Tag;

    /// <summary>
    /// Whether the component takes part in the frame. Turning it off calls <see cref="OnDisable"/> and stops
    /// per-frame calls; its running routines go on until its object is deactivated or it is destroyed.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (Object is null || !Object.ActiveInHierarchy || IsDestroyed)
            {
                return;
            }

            if (value)
            {
                World.Lifecycle.Create(this);
                World.Lifecycle.Enable(this);
            }
            else
            {
                World.Lifecycle.Disable(this);
            }
        }
    }

    /// <summary>True while enabled on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && Object is not null && Object.ActiveInHierarchy && !IsDestroyed;

    /// <summary>True once destroyed: no further calls, and events skip its handlers.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCallDone { get; set; }

    internal bool PendingDestroy { get; set; }

    internal bool QueuedForStart { get; set; }

    /// <summary>Called once, when the object first becomes active: find collaborators here.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Called each time the component stops being active and enabled.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Called once before the component's first frame: subscribe to events here.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Called every frame.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Called every physics step, with <see cref="GameTime.DeltaTime"/> equal to the fixed step.</summary>
    protected virtual void OnFixedUpdate()
    {
    }

    /// <summary>Called every frame after animation; cameras follow their targets here.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>A collider entered one of this object's trigger volumes (or this trigger entered another).</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>A collider stays inside a trigger volume; called every physics step.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>A collider left a trigger volume.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null)
        {
            World.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>The first component of type T on the same object.</summary>
    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    /// <summary>The first T on the same object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class => Object.GetComponentInParent<T>();

    /// <summary>The first T on the same object or its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <inheritdoc />
    public override string ToString() => Object is null ? GetType().Name : $"{Object.Path} ({GetType().Name})";

    internal void Attach(SceneObject owner) => Object = owner;

    internal void CallCreate() => OnCreate();

    internal void CallEnable() => OnEnable();

    internal void CallDisable() => OnDisable();

    internal void CallStart() => OnStart();

    internal void CallUpdate() => OnUpdate();

    internal void CallFixedUpdate() => OnFixedUpdate();

    internal void CallLateUpdate() => OnLateUpdate();

    internal void CallDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);

    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
}

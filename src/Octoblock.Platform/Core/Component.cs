using System.Collections;
using Octoblock.Platform.Routines;

namespace Octoblock.Platform.Core;

/// <summary>
/// Base of every behaviour attached to a scene object.
/// Hook order: <see cref="Awake"/> once, when the component is added to an active object (or when its
/// object first becomes active; inside a scene or template build, after the build); then
/// <see cref="OnEnable"/> each time it becomes enabled and active; <see cref="Start"/> once, before its
/// first <see cref="Update"/>; <see cref="Update"/> every frame while enabled and active;
/// <see cref="OnDisable"/> when it stops being enabled and active; <see cref="OnDestroy"/> last.
/// <see cref="OnApplicationPause"/> arrives when the game is paused or resumed.
/// Routines belong to the component and end when its object is deactivated or destroyed.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The transform of this component's object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine running this component.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>Frame clock shortcut.</summary>
    public GameTime Time => SceneObject.Engine.Time;

    /// <summary>Whether Update runs; turning it off calls OnDisable but keeps routines running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            bool was = IsActiveAndEnabled;
            enabled = value;
            bool now = IsActiveAndEnabled;
            if (was && !now) { EnabledReported = false; SafeCall(Hook.OnDisable); }
            else if (!was && now) OnBecameActive();
        }
    }

    /// <summary>True when enabled, awake and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner != null && owner.ActiveInHierarchy;

    /// <summary>True once Awake has run.</summary>
    public bool IsAwake { get; private set; }

    /// <summary>True once Start has run.</summary>
    public bool IsStarted { get; internal set; }

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    internal long Sequence { get; set; }
    internal int RoutineCount { get; set; }
    internal bool EnabledReported { get; private set; }

    /// <summary>Called once when the component comes to life.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once before the component's first Update.</summary>
    protected virtual void Start() { }

    /// <summary>Called every frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Called when the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component is destroyed.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called with true when the game is paused (minimised, focus lost, quitting) and false on resume.</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>Starts a stepped routine; its first step runs before this call returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops a routine of this component (marked now, removed at the scheduler's fixed point).</summary>
    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAllOf(this);

    /// <summary>Destroys this component alone.</summary>
    public void Destroy()
    {
        if (IsDestroyed || owner == null) return;
        DestroyInternal(owner.ActiveInHierarchy);
        owner.RemoveDestroyedComponent(this);
    }

    internal void Attach(SceneObject so) => owner = so;

    // The engine calls the protected hooks through these.
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokePause(bool paused) => OnApplicationPause(paused);

    internal void RunAwakeIfDue()
    {
        if (IsAwake || IsDestroyed || owner == null || !owner.ActiveInHierarchy) return;
        IsAwake = true;
        SafeCall(Hook.Awake);
        if (IsActiveAndEnabled && !EnabledReported)
        {
            EnabledReported = true;
            SafeCall(Hook.OnEnable);
        }
    }

    internal void OnBecameActive()
    {
        if (!IsAwake)
        {
            if (!Engine.IsBuilding) RunAwakeIfDue();
            return;
        }
        if (IsActiveAndEnabled && !EnabledReported)
        {
            EnabledReported = true;
            SafeCall(Hook.OnEnable);
        }
    }

    internal void OnBecameInactive()
    {
        Engine.Routines.StopAllOf(this);
        if (IsAwake && EnabledReported && enabled)
        {
            EnabledReported = false;
            SafeCall(Hook.OnDisable);
        }
    }

    internal void DestroyInternal(bool wasActive)
    {
        if (IsDestroyed) return;
        Engine.Routines.StopAllOf(this);
        if (IsAwake && wasActive && enabled && EnabledReported)
        {
            EnabledReported = false;
            SafeCall(Hook.OnDisable);
        }
        IsDestroyed = true;
        if (IsAwake) SafeCall(Hook.OnDestroy);
        Engine.OnComponentDestroyed(this);
    }

    private enum Hook { Awake, OnEnable, OnDisable, OnDestroy }

    /// <summary>Runs a hook; an exception is logged with the object's name and the frame goes on.
    /// A switch rather than a delegate: pooled objects go on and off often, and a delegate per call allocates.</summary>
    private void SafeCall(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Engine.LogHookFailure(this, hook.ToString(), ex);
        }
    }
}

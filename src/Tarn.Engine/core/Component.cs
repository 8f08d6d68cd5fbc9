namespace Tarn.Engine;

/// <summary>
/// A behaviour on a scene object. The engine calls the hooks in this order: <see cref="OnCreate"/>
/// when the component first exists in an active object, <see cref="OnEnable"/> each time it becomes
/// enabled, <see cref="OnStart"/> once, at the start of the first frame after it was created enabled,
/// then <see cref="OnUpdate"/> each frame and <see cref="OnLateUpdate"/> after each frame,
/// <see cref="OnDisable"/> when it stops being enabled, and <see cref="OnDestroy"/> when it goes.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // Life-cycle flags; not copied with the component.
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Live;
    internal bool Destroyed;
    internal bool MarkedForDestroy;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public World World => Owner.World;

    /// <summary>Whether the component takes part in frames; a disabled one keeps its state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Owner?.World.RefreshLive(this);
        }
    }

    /// <summary>Enabled, on an object active in the scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    public bool IsDestroyed => Destroyed;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    public virtual void OnCreate()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void OnStart()
    {
    }

    public virtual void OnUpdate()
    {
    }

    public virtual void OnLateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    /// <summary>A trigger collider of this object or the other began to overlap.</summary>
    public virtual void OnTriggerEnter(Collider other)
    {
    }

    public virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider hit this object's rigid body.</summary>
    public virtual void OnCollisionEnter(Collider other)
    {
    }

    /// <summary>Called on a fresh copy after its references were remapped, before it is created.</summary>
    protected internal virtual void OnCopied(CopyContext context)
    {
    }

    public T? GetComponent<T>()
        where T : class => Owner.GetComponent<T>();

    /// <summary>Runs a sequence owned by this component: it stops when the object goes or is deactivated.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => World.Sequences.Start(routine, this);

    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>Calls the action once after a delay in game seconds.</summary>
    public RepeatingTimer Invoke(Action action, float delay) => World.Timers.Start(action, delay, 0f, this);

    /// <summary>Calls the action after a delay and then every interval, until cancelled.</summary>
    public RepeatingTimer InvokeRepeating(Action action, float delay, float interval) =>
        World.Timers.Start(action, delay, interval, this);

    public void CancelInvoke() => World.Timers.CancelAll(this);

    internal Component CopyShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.Created = false;
        copy.Started = false;
        copy.StartQueued = false;
        copy.Live = false;
        copy.Destroyed = false;
        copy.MarkedForDestroy = false;
        copy.UpdateSlot = -1;
        copy.LateUpdateSlot = -1;
        return copy;
    }
}

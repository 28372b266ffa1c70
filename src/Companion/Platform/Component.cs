using Microsoft.Extensions.Logging;

namespace Companion.Platform;

/// <summary>
/// A behaviour attached to a scene object. <see cref="Awake"/> runs when it is added,
/// <see cref="Start"/> before its first update, <see cref="Update"/> once a frame while enabled.
/// </summary>
public abstract class Component : IUpdatable
{
    private bool started;
    private Tasks? tasks;

    public SceneObject gameObject { get; internal set; } = null!;

    public Scene scene => gameObject.Scene;

    public Services services => gameObject.Scene.Services;

    public LoopTime Time => gameObject.Scene.Loop.Time;

    /// <summary>This component's log; its lines carry the component's type as their category.</summary>
    protected ILogger Log => log ??= services.Logs.CreateLogger(GetType().FullName ?? GetType().Name);

    private ILogger? log;

    public bool enabled { get; set; } = true;

    /// <summary>The asynchronous tasks this component owns.</summary>
    public Tasks Tasks => tasks ??= new Tasks(services.Log);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Stops every asynchronous task of this component.</summary>
    public void StopAllCoroutines() => Tasks.StopAll();

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void Update()
    {
    }

    void IUpdatable.LoopUpdate()
    {
        if (!enabled || !gameObject.activeSelf) return;
        if (!started)
        {
            started = true;
            Start();
        }
        Update();
    }
}

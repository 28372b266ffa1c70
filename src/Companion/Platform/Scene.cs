namespace Companion.Platform;

/// <summary>
/// The named objects of the running app. Components update in the order they were added.
/// </summary>
public sealed class Scene
{
    private readonly Dictionary<string, SceneObject> objects = new(StringComparer.Ordinal);

    public Scene(MainLoop loop, Services services)
    {
        Loop = loop;
        Services = services;
    }

    public MainLoop Loop { get; }

    public Services Services { get; }

    public IEnumerable<SceneObject> Objects => objects.Values;

    public SceneObject Create(string name)
    {
        if (objects.ContainsKey(name)) throw new InvalidOperationException($"scene object '{name}' exists already");
        var o = new SceneObject(this, name);
        objects.Add(name, o);
        return o;
    }

    public SceneObject? Find(string name) => objects.GetValueOrDefault(name);

    /// <summary>The component of type <typeparamref name="T"/> on the object named <paramref name="objectName"/>.</summary>
    public T? Find<T>(string objectName) where T : class => Find(objectName)?.GetComponent<T>();
}

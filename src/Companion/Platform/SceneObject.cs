/*
 * Keeps a scene object's components in the order they were added and ties their lifetime to the
 * scene's main loop, registering each on add and unregistering it on removal.
 */
namespace Companion.Platform;

/// <summary>A named object of the scene carrying components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        this.name = name;
    }

    public string name { get; }

    public Scene Scene { get; }

    public bool activeSelf { get; private set; } = true;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value) => activeSelf = value;

    public T AddComponent<T>(T component) where T : Component
    {
        component.gameObject = this;
        components.Add(component);
        // Awake comes last, so it can already use gameObject and find its own component through
        // GetComponent.
        Scene.Loop.Register(component);
        component.Awake();
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public void RemoveComponent(Component component)
    {
        // A component this object does not hold is ignored and stays registered.
        if (components.Remove(component)) Scene.Loop.Unregister(component);
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins; T may be an interface.
        foreach (var c in components)
        {
            if (c is T t) return t;
        }
        return null;
    }
}

using System.Reflection;

namespace Companion.Platform;

/// <summary>A component's reference to another that the composition root never set.</summary>
public sealed class MissingLinkException(string link)
    : InvalidOperationException($"missing link {link}: CompanionScene.Build wires it")
{
    /// <summary>"Owner.member", e.g. "App.zorvik".</summary>
    public string Link { get; } = link;
}

/// <summary>
/// The references components hold to each other and to their elements: set once by the
/// composition root (CompanionScene.Build), then read as non-null. <see cref="Check"/> walks every
/// component at start, so a link never set fails there with its name, never later as a null.
/// </summary>
public static class Links
{
    /// <summary>
    /// Runs <see cref="Check"/> on the first frame, before any component of <paramref name="scene"/>
    /// starts (register it before the first component). A missing link stops every component, so
    /// nothing half-wired runs, and the error names the link.
    /// </summary>
    public static void CheckAtStart(Scene scene) => scene.Loop.Register(new StartCheck(scene));

    private sealed class StartCheck(Scene scene) : IUpdatable
    {
        public void LoopUpdate()
        {
            scene.Loop.Unregister(this);
            try
            {
                Check(scene);
            }
            catch (MissingLinkException)
            {
                foreach (var o in scene.Objects)
                    foreach (var c in o.Components) c.enabled = false;
                throw;
            }
        }
    }

    /// <summary>
    /// Fails with the first public member of a component in <paramref name="scene"/> that is
    /// declared non-null and holds null (an array: any of its items). Members declared nullable are
    /// the optional ones and are left alone.
    /// </summary>
    public static void Check(Scene scene)
    {
        var nullability = new NullabilityInfoContext();
        foreach (var o in scene.Objects)
        {
            foreach (var component in o.Components)
            {
                var type = component.GetType();
                foreach (var member in LinkMembers(type))
                {
                    var info = member switch
                    {
                        FieldInfo f => nullability.Create(f),
                        PropertyInfo p => nullability.Create(p),
                        _ => null,
                    };
                    if (info == null || info.ReadState != NullabilityState.NotNull) continue;
                    var value = member is FieldInfo field ? field.GetValue(component) : ((PropertyInfo)member).GetValue(component);
                    string name = type.Name + "." + member.Name;
                    if (value == null) throw new MissingLinkException(name);
                    if (value is Array items && info.ElementType?.ReadState == NullabilityState.NotNull)
                    {
                        for (int i = 0; i < items.Length; i++)
                            if (items.GetValue(i) == null) throw new MissingLinkException($"{name}[{i}]");
                    }
                }
            }
        }
    }

    /// <summary>The public fields and settable properties a scene's builder fills, on the app's own types.</summary>
    private static IEnumerable<MemberInfo> LinkMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in type.GetFields(flags))
            if (Own(f.DeclaringType) && !f.FieldType.IsValueType && !f.IsInitOnly) yield return f;
        foreach (var p in type.GetProperties(flags))
            if (Own(p.DeclaringType) && !p.PropertyType.IsValueType && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true })
                yield return p;
    }

    private static bool Own(Type? declaring) =>
        declaring != null && declaring != typeof(Component) && declaring.Assembly == typeof(Links).Assembly;
}

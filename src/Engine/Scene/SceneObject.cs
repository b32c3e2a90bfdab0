namespace CandyWorks.Engine.Scene;

/// <summary>
/// An object in a scene: a name, a physics/render layer, an active flag, a transform and components.
/// Objects are created inside a world; <see cref="Destroy"/> takes effect at the end of the frame,
/// but <see cref="IsAlive"/> turns false at once.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates an object at the root of <paramref name="world"/>.</summary>
    public SceneObject(string name, World world, bool rectTransform = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        Name = name;
        World = world;
        Transform = rectTransform && World.RectTransformFactory is { } factory ? factory(this) : new Transform(this);
        World.AddRoot(this);
    }

    public string Name { get; set; }

    public World World { get; }

    public Transform Transform { get; private set; }

    /// <summary>
    /// Gives this object a rectangle transform (made by <see cref="World.RectTransformFactory"/>) in place
    /// of its plain one, keeping placement, parent and children; returns the transform it then has.
    /// An object that already has a rectangle transform keeps it. Throws when no UI module is attached.
    /// </summary>
    public Transform UseRectTransform()
    {
        var factory = World.RectTransformFactory ?? throw new InvalidOperationException("No UI module is attached to the world.");
        var made = factory(this);
        if (made.GetType() == Transform.GetType())
        {
            return Transform;
        }

        Transform.MoveLinksTo(made);
        Transform = made;
        return made;
    }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Index of the layer this object is on (0 is the default layer).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value)
            {
                return;
            }

            _layer = value;
            World.LayerChanged(this);
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>The liveness test: false once destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>Whether the object is carried over single-mode scene loads (only meaningful at the root).</summary>
    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>Keeps this object (moved to the root first) when a scene is loaded in single mode.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        SurvivesSceneLoads = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; its creation hook runs now if the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    /// <summary>Adds a component by type (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a constructed component; with <paramref name="deferCreation"/> its creation waits until its activity is next brought up to date (its object or its enabled flag changes).</summary>
    public Component AttachComponent(Component component, bool deferCreation = false)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        component.SceneObject = this;
        _components.Add(component);
        World.Lifecycle.Added(component);
        if (!deferCreation && !World.Lifecycle.IsAssembling)
        {
            World.Lifecycle.Refresh(component);
        }

        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    /// <summary>Appends every live component of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Components of type T on this object and its descendants, depth first, this object first.
    /// Inactive objects (and their subtrees) are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public List<T> GetComponentsInDescendants<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInDescendants(typeof(T), includeInactive, results);
        return results;
    }

    /// <summary>Appends the components of <paramref name="type"/> found depth first to <paramref name="results"/>.</summary>
    public void CollectInDescendants<T>(Type type, bool includeInactive, List<T> results) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        CollectRecursive(this, type, includeInactive, results);
    }

    /// <summary>The first component of type T on this object or its (active) descendants, depth first.</summary>
    public T? GetComponentInDescendants<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        return FindRecursive<T>(this, includeInactive);
    }

    /// <summary>Destroys this object, its components and its descendants at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        MarkDestroyedRecursive();
        if (wasActive)
        {
            World.Lifecycle.RefreshRecursive(this);
        }

        World.Lifecycle.Destroyed(this);
    }

    public override string ToString() => Name;

    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        if (wasActiveInHierarchy != ActiveInHierarchy)
        {
            World.Lifecycle.RefreshRecursive(this);
        }
    }

    internal void RemoveDestroyedComponent(Component c) => _components.Remove(c);

    private void MarkDestroyedRecursive()
    {
        IsDestroyed = true;
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].MarkDestroyedWithObject();
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.MarkDestroyedRecursive();
        }
    }

    private static void CollectRecursive<T>(SceneObject o, Type type, bool includeInactive, List<T> results) where T : class
    {
        var comps = o._components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (type.IsInstanceOfType(comps[i]) && !comps[i].IsDestroyed && comps[i] is T t)
            {
                results.Add(t);
            }
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf))
            {
                continue;
            }

            CollectRecursive(child, type, includeInactive, results);
        }
    }

    private static T? FindRecursive<T>(SceneObject o, bool includeInactive) where T : class
    {
        var found = o.GetComponent<T>();
        if (found is not null)
        {
            return found;
        }

        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsDestroyed || (!includeInactive && !child._activeSelf))
            {
                continue;
            }

            found = FindRecursive<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

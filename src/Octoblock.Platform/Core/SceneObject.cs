namespace Octoblock.Platform.Core;

/// <summary>An object of the scene graph: a name, an active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an object in the running engine's current scene.</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(Engine.Current ?? throw new InvalidOperationException("No engine is running."), name, parent)
    {
    }

    /// <summary>Creates an object in the given engine's current scene.</summary>
    public SceneObject(Engine engine, string name, Transform? parent = null)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        engine.Register(this);
        if (parent != null) Transform.SetParent(parent);
    }

    /// <summary>The engine that owns this object.</summary>
    public Engine Engine { get; }

    /// <summary>The object's name, used in logs and lookups by tests.</summary>
    public string Name { get; set; }

    /// <summary>Position, scale, rotation and place in the hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it is not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    /// <summary>True once <see cref="Destroy"/> has run.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>When set (on a root object) the object survives scene loads.</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>Sequence number of creation; orders updates and ties in drawing.</summary>
    public long CreationIndex { get; internal set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Adds a component; its Awake runs now, or when the object first becomes active,
    /// or at the end of the scene or template build that is in progress.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        var component = new T();
        component.Attach(this);
        components.Add(component);
        Engine.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>Components of type T on this object and all its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>Adds the components of type T of this subtree to <paramref name="result"/>.</summary>
    public void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>Finds a direct or deeper child by name, depth first.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            var deeper = child.SceneObject.FindChild(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Sets the own active flag; deactivating stops the routines of the whole subtree.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        OnHierarchyChanged(was);
    }

    /// <summary>Destroys the object, its children and their components. Their routines end at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        for (int i = Transform.Children.Count - 1; i >= 0; i--)
            Transform.Children[i].SceneObject.Destroy();
        bool wasActive = ActiveInHierarchy;
        for (int i = components.Count - 1; i >= 0; i--)
            components[i].DestroyInternal(wasActive);
        IsDestroyed = true;
        Transform.Parent?.DetachChildForDestroy(Transform);
        Engine.OnObjectDestroyed(this);
    }

    /// <summary>Called when this object's active state in the hierarchy may have changed.</summary>
    internal void OnHierarchyChanged(bool wasActiveInHierarchy)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (active)
        {
            for (int i = 0; i < components.Count; i++) components[i].OnBecameActive();
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].OnBecameInactive();
        }
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            // A child whose own flag is off was inactive before and stays so.
            if (kids[i].SceneObject.activeSelf) kids[i].SceneObject.PropagateActive(active);
        }
    }

    internal void RemoveDestroyedComponent(Component c) => components.Remove(c);

    /// <inheritdoc/>
    public override string ToString() => Name;
}

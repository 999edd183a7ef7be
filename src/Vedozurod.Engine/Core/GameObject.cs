namespace Vedozurod.Engine;

/// <summary>
/// A node of a scene: an on/off switch, a transform, a tag, a layer and components.
/// Active in the hierarchy only when it and every parent are switched on.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(GameRuntime runtime, string name, Transform? parent = null)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
        runtime.Scenes.Register(this, parent);
        if (parent != null)
            Transform.SetParent(parent, worldPositionStays: false);
        ActiveInHierarchy = _activeSelf && (parent == null || parent.GameObject.ActiveInHierarchy);
    }

    public GameRuntime Runtime { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics layer, 0..31; overlap queries filter by a mask of these.</summary>
    public int Layer { get; set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal Scene? Scene { get; set; }
    public bool SurvivesSceneLoad => Scene?.IsPersistent == true;
    internal IReadOnlyList<Component> ComponentsInternal => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent == null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now)
        {
            // Parent's components first, then children's, like a fresh activation.
            for (int i = 0; i < _components.Count; i++)
                Runtime.Lifecycle.ObjectActivated(_components[i]);
            for (int i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).GameObject.RefreshActive();
        }
        else
        {
            for (int i = 0; i < _components.Count; i++)
                Runtime.Lifecycle.ObjectDeactivated(_components[i]);
            for (int i = 0; i < Transform.ChildCount; i++)
                Transform.GetChild(i).GameObject.RefreshActive();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) into.Add(t);
    }

    /// <summary>Depth-first search of this object and its children; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public void Destroy() => Runtime.Scenes.RequestDestroy(this);

    /// <summary>Moves the object (a root) into the scene that survives loads.</summary>
    public void KeepAcrossSceneLoads() => Runtime.Scenes.MakePersistent(this);

    public override string ToString() => Name;
}

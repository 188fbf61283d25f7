namespace Quillon.Orvane.Engine;

/// <summary>A named list of root objects. The world holds one active scene at a time.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public ListView<SceneObject> Roots => new(_roots);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>The scenes a game offers, in order; index 0 is the first scene.</summary>
public sealed class SceneCatalogue
{
    private readonly List<(string Name, Action<World> Build)> _scenes = new();

    public int Count => _scenes.Count;

    public string First => _scenes.Count > 0 ? _scenes[0].Name : throw new InvalidOperationException("The scene catalogue is empty.");

    public IEnumerable<string> Names => _scenes.Select(s => s.Name);

    public SceneCatalogue Add(string name, Action<World> build)
    {
        if (Contains(name)) throw new ArgumentException($"Scene '{name}' is already in the catalogue.", nameof(name));
        _scenes.Add((name, build));
        return this;
    }

    public bool Contains(string name) => _scenes.Any(s => s.Name == name);

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    public string NameAt(int index) => _scenes[index].Name;

    internal Action<World>? Builder(string name)
    {
        foreach (var s in _scenes)
        {
            if (s.Name == name) return s.Build;
        }
        return null;
    }
}

/// <summary>A scene loading in the background; it becomes active once activation is allowed.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>While false the loaded scene waits; set it to replace the current scene.</summary>
    public bool AllowActivation { get; set; }

    /// <summary>0.9 while waiting for activation, 1 once the scene is active.</summary>
    public float Progress => IsDone ? 1f : 0.9f;

    public bool IsDone { get; internal set; }
}

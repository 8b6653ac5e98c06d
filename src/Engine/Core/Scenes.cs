namespace Zandoria.Engine.Core;

/// <summary>A loaded scene, identified by name and build index.</summary>
public readonly record struct Scene(string name, int buildIndex, int handle)
{
    public bool IsValid() => handle != 0;
    public bool isLoaded => handle != 0 && Runtime.Current.IsSceneLoaded(this);
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene is a named builder registered under a build index.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action Build);

/// <summary>The scene list of one runtime and the loading of scenes.</summary>
public static class SceneManager
{
    /// <summary>Raised after a scene is built and its creation steps have run.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => Runtime.Current.sceneLoaded += value;
        remove => Runtime.Current.sceneLoaded -= value;
    }

    /// <summary>Loads at the end of this frame; every object that does not survive scene loads is destroyed.</summary>
    public static void LoadScene(string name) => Runtime.Current.RequestSceneLoad(Runtime.Current.Scenes.ByName(name));
    public static void LoadScene(int buildIndex) => Runtime.Current.RequestSceneLoad(Runtime.Current.Scenes.ByIndex(buildIndex));
    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;
    public static int sceneCountInBuildSettings => Runtime.Current.Scenes.Count;
}

/// <summary>The registered scene builders of a runtime.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _scenes = new();

    public int Count => _scenes.Count;
    public IReadOnlyList<SceneDefinition> All => _scenes;

    public void Register(string name, int buildIndex, Action build)
    {
        if (_scenes.Any(s => s.Name == name || s.BuildIndex == buildIndex))
            throw new InvalidOperationException($"a scene named '{name}' or with build index {buildIndex} is already registered");
        _scenes.Add(new SceneDefinition(name, buildIndex, build));
    }

    public bool Contains(string name) => _scenes.Any(s => s.Name == name);

    public SceneDefinition ByName(string name)
        => _scenes.FirstOrDefault(s => s.Name == name)
           ?? throw new ArgumentException($"no scene named '{name}' is registered (known: {string.Join(", ", _scenes.Select(s => s.Name))})", nameof(name));

    public SceneDefinition ByIndex(int index)
        => _scenes.FirstOrDefault(s => s.BuildIndex == index)
           ?? throw new ArgumentOutOfRangeException(nameof(index), index, $"no scene has build index {index}");
}

/// <summary>Physics layers by number, with optional names.</summary>
public struct LayerMask
{
    private static readonly string[] s_names = new string[32];
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public static void SetLayerName(int layer, string name) => s_names[layer] = name;
    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] ?? "" : "";

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (string n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>The mask with only <paramref name="layer"/> set.</summary>
    public static int Bit(int layer) => (uint)layer < 32 ? 1 << layer : 0;

    public readonly bool Contains(int layer) => (uint)layer < 32 && (value & (1 << layer)) != 0;
}

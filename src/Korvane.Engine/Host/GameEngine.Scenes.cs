using Korvane.Engine.Data;

namespace Korvane.Engine;

// Scenes: making, loading and unloading them, and the roots that survive a change.
public sealed partial class GameEngine
{
    /// <summary>Makes a new empty scene, loaded additively, and answers it.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name);
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>Makes a loaded scene the one that new root objects go into.</summary>
    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) throw new ArgumentException("Only a loaded, ordinary scene can be active.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>The loaded scene with that name, or null.</summary>
    public Scene? GetScene(string name)
    {
        foreach (var s in _scenes) if (s.Name == name) return s;
        return null;
    }

    /// <summary>
    /// Loads a scene from data now. Single mode first destroys every root object of the loaded scenes that is
    /// not marked to survive scene changes and unloads those scenes. The new scene becomes active.
    /// </summary>
    public Scene LoadScene(SceneData data, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in _scenes.ToArray())
            {
                DestroyRoots(old, keepSurvivors: true);
                old.IsLoaded = false;
                _scenes.Remove(old);
            }
        }
        var scene = new Scene(string.IsNullOrEmpty(data.SceneName) ? data.Name : data.SceneName);
        _scenes.Add(scene);
        ActiveScene = scene;
        data.Instantiate(this, scene);
        return scene;
    }

    /// <summary>Loads a scene found by name through <see cref="SceneSources"/> now; null (and an error in the log) when none has it.</summary>
    public Scene? LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var data = FindSceneData(name);
        if (data is null) { Log.Error($"The scene '{name}' cannot be loaded: no scene of that name is shipped or in a loaded bundle."); return null; }
        return LoadScene(data, mode);
    }

    /// <summary>
    /// Loads a scene by name at the start of the next frame. The operation is done then; when no source has the
    /// scene it is done with <see cref="SceneLoadOperation.Error"/> set, so a waiting routine never hangs.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name);
        _sceneLoads.Add(() =>
        {
            Scene? scene = null;
            try
            {
                var data = FindSceneData(name);
                if (data is null) op.Fail($"The scene '{name}' cannot be loaded: no scene of that name is shipped or in a loaded bundle.");
                else scene = LoadScene(data, mode);
            }
            catch (Exception e) { op.Fail($"The scene '{name}' failed to load: {e.Message}"); Log.Exception(e); }
            if (op.Error is not null) Log.Error(op.Error);
            op.Complete(scene);
        });
        return op;
    }

    private void RunSceneLoads()
    {
        if (_sceneLoads.Count == 0) return;
        var loads = _sceneLoads.ToArray();
        _sceneLoads.Clear();
        foreach (var load in loads) load();
    }

    private SceneData? FindSceneData(string name)
    {
        foreach (var source in SceneSources)
        {
            var data = source(name);
            if (data is not null) return data;
        }
        return Resources.Load<SceneData>("Scenes/" + name);
    }

    private void DestroyRoots(Scene scene, bool keepSurvivors)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (keepSurvivors && ReferenceEquals(root.Scene, PersistentScene)) continue;
            DestroyObject(root);
        }
    }
}

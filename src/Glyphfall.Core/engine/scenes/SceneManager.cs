namespace Glyphfall.Engine;

/// <summary>
/// Loads scenes into the stage. The stage holds two layers: the scene layer, which a load replaces
/// wholesale, and the overlay on top of it, which survives every load (the frozen-frame cover, the
/// spinner, anything made to live across scenes). Any other node hung directly on the stage belongs to
/// the current scene and goes with it.
/// <para>
/// A load is asynchronous: <see cref="LoadSceneAsync"/> only queues it. At the start of the next frame
/// the old tree is destroyed (its OnDestroy hooks run, so components can save), then the new tree is
/// built, <see cref="CurrentScene"/> changes and <see cref="SceneLoaded"/> is raised; the new nodes get
/// their Start in that same frame. Several loads queued at once run in order, one per frame.
/// </para>
/// </summary>
public sealed class SceneManager
{
    public const string SceneLayerName = "scene";
    public const string OverlayName = "overlay";

    private readonly Stage stage;
    private readonly Log log;
    private readonly Dictionary<string, Func<Stage, Node>> builders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoad> pending = new();
    private Node? sceneLayer;
    private Node? overlay;

    public SceneManager(Stage stage, Log log)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(log);
        this.stage = stage;
        this.log = log;
        EnsureLayers();
    }

    /// <summary>Where the current scene's tree hangs; replaced by every load.</summary>
    public Node SceneLayer
    {
        get
        {
            EnsureLayers();
            return sceneLayer!;
        }
    }

    /// <summary>The persistent layer on top of every scene; scene loads leave it alone.</summary>
    public Node Overlay
    {
        get
        {
            EnsureLayers();
            return overlay!;
        }
    }

    /// <summary>The name of the loaded scene, or null before the first load (or after a failed build).</summary>
    public string? CurrentScene { get; private set; }

    /// <summary>The root node the current scene's builder returned.</summary>
    public Node? CurrentRoot { get; private set; }

    /// <summary>True while a load is queued and not yet done.</summary>
    public bool IsLoading => pending.Count > 0;

    /// <summary>Raised with the scene's name once its tree is built, before its nodes' Start.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Add(name, _ => build());
    }

    public void Register(IScene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Add(scene.Name, scene.Build);
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>
    /// Queues a load of <paramref name="name"/>. An unknown name logs an error, keeps the current scene
    /// and returns a load that is already done, with <see cref="SceneLoad.Error"/> set.
    /// </summary>
    public SceneLoad LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var load = new SceneLoad(name);
        if (!builders.ContainsKey(name))
        {
            log.Error($"[SceneManager] LoadSceneAsync: Unknown scene \"{name}\"; staying in \"{CurrentScene}\"");
            load.Finish("unknown scene");
            return load;
        }

        pending.Enqueue(load);
        return load;
    }

    /// <summary>Moves <paramref name="node"/> to the overlay, so that it outlives scene loads.</summary>
    public T KeepAcrossScenes<T>(T node)
        where T : Node
    {
        ArgumentNullException.ThrowIfNull(node);
        return Overlay.AddChild(node);
    }

    /// <summary>Runs the next queued load; the runtime calls it at the start of every frame.</summary>
    internal void ProcessPending()
    {
        if (!pending.TryDequeue(out var load))
        {
            return;
        }

        UnloadCurrent();
        Node? root;
        try
        {
            root = builders[load.Name](stage);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"[SceneManager] Building scene \"{load.Name}\" failed: {e}");
            root = null;
        }

        if (root is null || root.IsDestroyed)
        {
            // Whatever the builder managed to hang on the stage is not a scene; clear it away.
            UnloadCurrent();
            log.Error($"[SceneManager] Scene \"{load.Name}\" did not build a tree");
            load.Finish("the scene did not build a tree");
            return;
        }

        SceneLayer.AddChild(root);
        Overlay.BringToFront();
        CurrentScene = load.Name;
        CurrentRoot = root;
        load.Finish(null);
        try
        {
            SceneLoaded?.Invoke(load.Name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error($"[SceneManager] A SceneLoaded handler of \"{load.Name}\" failed: {e}");
        }
    }

    private void Add(string name, Func<Stage, Node> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!builders.TryAdd(name, build))
        {
            throw new ArgumentException($"A scene named \"{name}\" is already registered.", nameof(name));
        }
    }

    private void UnloadCurrent()
    {
        foreach (var node in SceneLayer.Children.ToArray())
        {
            node.Destroy();
        }

        foreach (var node in stage.Children.ToArray())
        {
            if (!ReferenceEquals(node, sceneLayer) && !ReferenceEquals(node, overlay))
            {
                node.Destroy();
            }
        }

        CurrentScene = null;
        CurrentRoot = null;
    }

    // Game code could destroy a layer by mistake; a scene load must still have somewhere to go.
    private void EnsureLayers()
    {
        if (sceneLayer is null || sceneLayer.IsDestroyed || !ReferenceEquals(sceneLayer.Parent, stage))
        {
            sceneLayer = MakeLayer(SceneLayerName);
            stage.InsertChild(0, sceneLayer);
        }

        if (overlay is null || overlay.IsDestroyed || !ReferenceEquals(overlay.Parent, stage))
        {
            overlay = MakeLayer(OverlayName);
            stage.AddChild(overlay);
        }
    }

    private static Node MakeLayer(string name)
    {
        var layer = new Node(name);
        layer.Stretch();
        return layer;
    }
}

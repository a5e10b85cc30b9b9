using System.Collections;

namespace Zintra.Platform.Engine;

/// Base of every controller. Created when its screen loads (field initialisers run then, then
/// Awake), started once before the screen's first frame, updated every frame.
public abstract class Behaviour
{
    private GameLoop? loop;

    internal bool Started { get; set; }
    internal bool Destroyed { get; set; }

    public GameLoop Loop => loop ?? throw new InvalidOperationException("Behaviour is not attached to a game loop.");
    public PlatformServices Platform => Loop.Platform;

    internal void Attach(GameLoop gameLoop, Entity entity)
    {
        loop = gameLoop;
        Entity = entity;
        entity.Attach(this);
    }

    /// The object this behaviour sits on, with its siblings.
    public Entity Entity { get; private set; } = null!;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    /// Called when the behaviour is destroyed (its screen ended, or Destroy was asked).
    public virtual void OnDestroy() { }

    /// Starts a task: its first part runs at once, up to its first wait.
    public GameTask StartTask(IEnumerable routine) => Loop.Tasks.Start(this, routine.GetEnumerator());
    public GameTask StartTask(IEnumerator routine) => Loop.Tasks.Start(this, routine);

    /// Keeps this behaviour's whole object alive when the next screens load.
    public void DontDestroyOnLoad() => Entity.Survives = true;

    /// Destroys a behaviour at the end of the current frame.
    public void Destroy(Behaviour target) => Loop.Lifecycle.Destroy(target);

    /// Destroys a whole object, everything on it, at the end of the current frame.
    public void Destroy(Entity target) => Loop.Lifecycle.Destroy(target);

    public bool IsDestroyed => Destroyed;
}

namespace Quillmarsh.Engine;

/// <summary>
/// A part of the engine that hooks into the frame (physics, tweens, audio, drawing data).
/// Systems run in ascending <see cref="Order"/> at each hook.
/// </summary>
public abstract class EngineSystem
{
    public World World { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>After every component's fixed step, once per fixed step.</summary>
    public virtual void FixedStep() { }
    /// <summary>After the fixed steps, before any component's frame step (UI input goes here).</summary>
    public virtual void BeforeUpdate() { }
    /// <summary>After every component's frame step, before delayed calls and routines.</summary>
    public virtual void AfterUpdate() { }
    /// <summary>After every component's late frame step.</summary>
    public virtual void AfterLateUpdate() { }
    /// <summary>An object is being removed for good at the end of a frame.</summary>
    public virtual void ObjectRemoved(GameObject go) { }
    /// <summary>The scene's objects were removed and a new scene is about to be built.</summary>
    public virtual void SceneUnloaded() { }
    /// <summary>The application lost focus or was paused (true), or came back (false), after the components heard it.</summary>
    public virtual void ApplicationPaused(bool paused) { }
    /// <summary>The application is quitting, after the components heard it.</summary>
    public virtual void ApplicationQuitting() { }
    /// <summary>The world is shutting down.</summary>
    public virtual void Shutdown() { }
}

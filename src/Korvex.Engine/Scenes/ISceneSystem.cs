namespace Korvex.Engine.Scenes;

/// <summary>
/// A system that lives with a scene and takes part in its fixed steps (the physics world is one). The scene disposes
/// it when the scene is unloaded, newest system first.
/// </summary>
public interface ISceneSystem : IDisposable
{
    /// <summary>Runs once per fixed step after every component's fixed-step update.</summary>
    void FixedStep(float dt);
}

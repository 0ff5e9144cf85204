using Korvex.Engine;

namespace Korvex;

/// <summary>
/// Holds the names of the axes, keys and buttons the human driver reads, for keyboard, game controller and the
/// on-screen controls. One per scene; the last one created is <see cref="instance"/>.
/// </summary>
public sealed class InputManager : Component
{
    /// <summary>The input manager of the running scene (one per engine thread).</summary>
    [ThreadStatic] public static InputManager? instance;

    public KeyboardInput keyboardInput = new();
    public XboxControllerInput xboxControllerInput = new();
    public MobileInput mobileInput = new();
    /// <summary>Keep the manager's object alive across scene loads.</summary>
    public bool dontDestroyOnLoad;

    protected override void OnCreate()
    {
        instance = this;
        ControlBindings.Apply(this);
        if (dontDestroyOnLoad) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

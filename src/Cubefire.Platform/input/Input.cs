namespace Cubefire.Platform.Input;

/// <summary>
/// Keys, buttons, axes, the mouse and touches of the World running on this thread (see <see cref="InputSystem"/>).
/// Keys go by <see cref="KeyCode"/> or by name ("space", "left shift", "e", "1"); axes by name ("Horizontal",
/// "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel"); mouse buttons 0 (left) and 1 (right). The mouse
/// position is in pixels from the bottom-left corner.
/// </summary>
public static class Input
{
    [ThreadStatic] private static World? s_world;
    [ThreadStatic] private static InputSystem? s_system;

    private static InputSystem System
    {
        get
        {
            var world = World.Current;
            if (!ReferenceEquals(world, s_world) || s_system is null)
            {
                s_system = InputSystem.Of(world);
                s_world = world;
            }
            return s_system;
        }
    }

    public static bool GetKey(KeyCode key) => System.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => System.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => System.GetKeyUp(key);
    public static bool GetKey(string name) => System.GetKey(name);
    public static bool GetKeyDown(string name) => System.GetKeyDown(name);
    public static bool GetKeyUp(string name) => System.GetKeyUp(name);
    public static bool GetMouseButton(int button) => System.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => System.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => System.GetMouseButtonUp(button);
    public static bool GetButton(string name) => System.GetButton(name);
    public static bool GetButtonDown(string name) => System.GetButtonDown(name);
    public static bool GetButtonUp(string name) => System.GetButtonUp(name);
    public static float GetAxis(string name) => System.GetAxis(name);
    public static float GetAxisRaw(string name) => System.GetAxisRaw(name);

    /// <summary>The key an action is bound to now, as a hint on screen names it.</summary>
    public static string KeyName(string action) => System.KeyName(action);

    public static Vector3 mousePosition => new(System.mousePosition, 0f);

    /// <summary>Wheel movement this frame (y; positive away from the user).</summary>
    public static Vector2 mouseScrollDelta => new(0f, System.scroll);

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => System.inputString;

    public static bool anyKey => System.anyKey;

    public static bool anyKeyDown => System.anyKeyDown;

    public static int touchCount => System.touches.Count;

    public static Touch GetTouch(int index) => System.touches[index];

    public static Touch[] touches => [.. System.touches];
}

/// <summary>The cursor of the World running on this thread; the backend shows, hides and locks the real one.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => InputSystem.Of(World.Current).lockState;
        set => InputSystem.Of(World.Current).lockState = value;
    }

    public static bool visible
    {
        get => InputSystem.Of(World.Current).cursorVisible;
        set => InputSystem.Of(World.Current).cursorVisible = value;
    }
}

using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.gui;

/// <summary>While a menu has the pointer the interface gets every click and the game (look, fire) none of the mouse.</summary>
public class MenuPointerTests
{
    private static readonly Rect ButtonArea = new(100, 100, 200, 50);

    /// <summary>A menu with one button that closes it, over a weapon that fires on a press or a held button and a view that turns with the mouse.</summary>
    private sealed class MenuOverWeapon : Component
    {
        public bool open = true;
        public int clicks;
        public int shots;
        public float turned;

        protected internal override void Update()
        {
            if (Cubefire.Platform.Input.Input.GetMouseButtonDown(0) || Cubefire.Platform.Input.Input.GetMouseButton(0))
                shots++;
            turned += Cubefire.Platform.Input.Input.GetAxis("Mouse X");
        }

        protected internal override void OnGUI()
        {
            if (!open || !GUI.Button(ButtonArea, "Resume"))
                return;
            clicks++;
            open = false;
            InputSystem.Of(World.Current).menuHasPointer = false;
        }
    }

    private static (TestWorld World, ScriptedInputSource Source, MenuOverWeapon Menu) Make()
    {
        var world = new TestWorld();
        var source = new ScriptedInputSource();
        var input = InputSystem.Of(world.World);
        input.Source = source;
        world.World.AddSystem(new GuiInputBridge(world.World));
        input.menuHasPointer = true;
        var menu = new SceneObject("Menu").AddComponent<MenuOverWeapon>();
        world.Step();
        // The input layer counts from the bottom-left: the button's middle, in its terms.
        source.SetMousePosition(new Vector2(200, source.ScreenSize.Y - 125));
        world.Step();
        return (world, source, menu);
    }

    [Theory]
    [InlineData(0)] // pressed and released between two frames: a tap or a fast click
    [InlineData(3)]
    public void The_click_that_closes_a_menu_counts_once_and_never_reaches_the_weapon(int heldFrames)
    {
        var (world, source, menu) = Make();
        using var _ = world;

        source.PressMouse(0);
        if (heldFrames == 0)
            source.ReleaseMouse(0);
        world.Step(Math.Max(1, heldFrames));
        source.ReleaseMouse(0);
        world.Step(3);

        Assert.Equal((1, false, 0), (menu.clicks, menu.open, menu.shots));
        source.Click();
        world.Step(3);
        Assert.Equal(1, menu.shots);
    }

    [Fact]
    public void Moving_to_a_button_does_not_turn_the_view_and_a_trigger_held_into_a_menu_lets_go()
    {
        var (world, source, menu) = Make();
        using var _ = world;
        source.MoveMouse(new Vector2(40, 0));
        world.Step();
        Assert.Equal(0f, menu.turned);

        var input = InputSystem.Of(world.World);
        input.menuHasPointer = false;
        source.PressMouse(1);
        source.MoveMouse(new Vector2(40, 0));
        world.Step();
        Assert.NotEqual(0f, menu.turned);
        Assert.True(Cubefire.Platform.Input.Input.GetMouseButton(1));
        input.menuHasPointer = true;
        world.Step();
        Assert.False(Cubefire.Platform.Input.Input.GetMouseButton(1));
        // Still the menu's after it closes, until the button comes up.
        input.menuHasPointer = false;
        world.Step();
        Assert.False(Cubefire.Platform.Input.Input.GetMouseButton(1));
        source.ReleaseMouse(1);
        world.Step();
        source.PressMouse(1);
        world.Step();
        Assert.True(Cubefire.Platform.Input.Input.GetMouseButton(1));
    }
}

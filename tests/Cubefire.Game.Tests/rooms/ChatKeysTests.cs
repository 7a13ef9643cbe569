using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.Screens;

namespace Cubefire.Game.Tests.rooms;

/// <summary>Typing a chat line: the letters go into the line, never to the game's bound actions.</summary>
public class ChatKeysTests
{
    private sealed class ActionWatcher : Component
    {
        public readonly List<string> Fired = [];

        protected override void Update()
        {
            // The actions of a match; the shop's keys act only on its weapon preview.
            foreach (var action in InputBindings.Actions.Where(a => (a.Context & InputContext.All) != 0))
                if (Input.GetButtonDown(action.Name))
                    Fired.Add(action.Name);
        }
    }

    [Fact]
    public void Chat_typing_fires_no_bound_action_and_the_keys_come_back_after_sending()
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);
        var (chat, watcher, fullScreen) = world.Run(() =>
        {
            var chat = MultiplayerChat.SP!;
            chat.enabled = true;
            return (chat, new SceneObject("watcher").AddComponent<ActionWatcher>(), Screen.fullScreen);
        });
        world.Keys.Tap(KeyCode.T);
        world.Step(2);
        Assert.True(world.Run(() => chat.chatInputField!.isFocused));
        watcher.Fired.Clear();

        // P toggles full screen, E boards, the digits pick weapons, Space jumps: none of it while typing.
        foreach (var (key, letter) in new[] { (KeyCode.P, "p"), (KeyCode.E, "e"), (KeyCode.Alpha2, "2"), (KeyCode.Space, " "), (KeyCode.W, "w"), (KeyCode.Tab, "") })
        {
            world.Keys.Tap(key);
            world.Keys.Type(letter);
            world.Step(2);
        }
        Assert.Empty(watcher.Fired);
        Assert.Equal(fullScreen, world.Run(() => Screen.fullScreen));
        Assert.Equal("pe2 w", world.Run(() => chat.chatInputField!.text));

        world.Keys.Tap(KeyCode.Return);
        world.Step(3);
        Assert.False(world.Run(() => chat.chatInputField!.isFocused));
        watcher.Fired.Clear();
        world.Keys.Tap(KeyCode.E);
        world.Step(2);
        Assert.Equal(["Use"], watcher.Fired);
    }
}

/*
 * Covers the loadout from the stored settings up to the menu. The first tests call
 * LoadoutStore.Restore on a small catalogue of their own, after writing settings by hand. The
 * later ones use Menu, which starts a lobby or match scene, clicks weapon slots and returns the
 * popup text. A slot setting loadoutslot_N holds the id N when that weapon is carried and -1 when
 * it is not, and loadoutorder keeps the order in which the weapons are carried.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>The stored loadout and the menu slots that change it.</summary>
public class LoadoutTests
{
    /// <summary>
    /// The position in this array is the weapon's id, which the settings store. StartOrder sorts
    /// the defaults: Pistol 0, Shotgun 1, Knife 2. The Rifle is no default and appears only when a
    /// slot names it.
    /// </summary>
    private static readonly Weapon[] s_catalogue =
    [
        new() { Name = "Knife", AddOnStart = true, StartOrder = 2 },
        new() { Name = "Pistol", AddOnStart = true },
        new() { Name = "Rifle" },
        new() { Name = "Shotgun", AddOnStart = true, StartOrder = 1 },
    ];

    private static List<string> Restore(HeadlessHost host) => host.Run(() =>
    {
        var loadout = new List<Weapon>();
        LoadoutStore.Restore(s_catalogue, loadout);
        return loadout.Select(w => w.Name).ToList();
    });

    [Fact]
    public void A_first_start_clears_every_slot_and_takes_the_default_weapons_a_gun_first()
    {
        using var host = new HeadlessHost();
        Assert.Equal(["Pistol", "Shotgun", "Knife"], Restore(host));
        // A first start marks itself as done and writes -1 to the slots; the defaults go into the
        // list but not into the settings.
        Assert.Equal([1, -1, -1, -1, -1], host.Run(() => new[] { "first_time", "loadoutslot_0", "loadoutslot_1", "loadoutslot_2", "loadoutslot_3" }
            .Select(StoredSettings.GetInt).ToArray()));
        // The next start finds nothing stored and takes the defaults again.
        Assert.Equal(["Pistol", "Shotgun", "Knife"], Restore(host));
    }

    [Fact]
    public void Stored_slots_come_back_and_a_slot_never_written_brings_back_entry_0_once()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            // Without this mark Restore would treat the run as a first start and clear the slots
            // written below.
            StoredSettings.SetInt("first_time", 1);
            StoredSettings.SetInt("loadoutslot_0", -1);
            StoredSettings.SetInt("loadoutslot_1", -1);
            StoredSettings.SetInt("loadoutslot_2", 2);
            // Slot 3 belongs to a weapon added after these settings were written: it reads 0.
        });
        // Slot 2 gives the Rifle, and the unwritten slot 3 reads 0 and gives entry 0, the Knife.
        Assert.Equal(["Rifle", "Knife"], Restore(host));
        // Nothing but unwritten slots: the first weapon once, never more entries than the catalogue has.
        host.Run(() => StoredSettings.SetInt("loadoutslot_2", 0));
        Assert.Equal(["Knife"], Restore(host));
    }

    /// <summary>
    /// The slots carry ids 0, 2 and 3. With "1,2,0" the 1 is skipped as not carried, 2 and 0 give
    /// Rifle and Knife, and the missing 3 is added at the end. With "x,,9,-3,3,3" only the first 3
    /// counts, so the Shotgun leads and the Knife and Rifle follow in catalogue order.
    /// </summary>
    [Theory]
    // A loadout stored before its order was kept comes back in catalogue order.
    [InlineData("", "Knife,Rifle,Shotgun")]
    [InlineData("3,0,2", "Shotgun,Knife,Rifle")]
    // The order names a weapon no longer carried (an older build changed the slots) and misses one still carried.
    [InlineData("1,2,0", "Rifle,Knife,Shotgun")]
    [InlineData("x,,9,-3,3,3", "Shotgun,Knife,Rifle")]
    public void Stored_slots_come_back_in_the_stored_order(string order, string expected)
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            StoredSettings.SetInt("first_time", 1);
            foreach (var (slot, id) in new[] { (0, 0), (1, -1), (2, 2), (3, 3) })
                StoredSettings.SetInt("loadoutslot_" + slot, id);
            StoredSettings.SetString("loadoutorder", order);
        });
        Assert.Equal(expected, string.Join(",", Restore(host)));
    }

    /// <summary>A lobby or a match scene with the connection manager, a popup box and one slot per catalogue weapon.</summary>
    private sealed class Menu : IDisposable
    {
        public Menu(string scene, int level = 1)
        {
            Host = new HeadlessHost(new WorldOptions { Name = "menu" });
            Host.Run(() =>
            {
                var world = World.Current;
                OnlineGame.Register(world);
                world.Scenes.Register("Arena", () => { });
                // The services must exist before the next line, which reads the account from
                // Authentication.instance.
                OnlineGame.EnsureServices("tester");
                Authentication.instance!.MyAccount.level = level;
                world.Scenes.LoadScene(scene);
            });
            // Lets the scene load before the next step looks for what it contains.
            Host.StepFrames(3);
            Host.Run(() =>
            {
                // Adds the popup box and the slots only where the scene has none, so that a bare
                // match scene can be clicked through like the lobby.
                if (Feedback.instance == null)
                    new SceneObject("Feedback").AddComponent<Feedback>();
                if (EngineObject.FindObjectOfType<WeaponSlot>() == null)
                {
                    var canvas = Ui.CreateCanvas("Loadout");
                    var catalogue = WeaponCatalogue.Of(World.Current);
                    for (var id = 0; id < catalogue.Count; id++)
                        LobbyScene.WeaponCard(canvas, id, catalogue[id]);
                }
            });
            Host.StepFrames(2);
        }

        public HeadlessHost Host { get; }

        public List<Weapon> Loadout => Host.Run(() => ConnectMenu.instance!.Loadout);

        /// <summary>
        /// Clicks the slot of the named weapon and returns the popup's message, or an empty string
        /// when none is shown. An open popup is closed first, so the text cannot come from an
        /// earlier click.
        /// </summary>
        public string Click(string weapon)
        {
            Host.Run(() =>
            {
                Feedback.instance!.ClosePopup();
                EngineObject.FindObjectsOfType<WeaponSlot>().Single(s => s.weapon!.Name == weapon).Click();
            });
            return Host.Run(() => Feedback.instance!.IsShown ? Feedback.instance.Message : "");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_slot_adds_and_removes_its_weapon_but_never_the_last_one()
    {
        using var menu = new Menu(SceneNames.Lobby, level: 50);
        Assert.Equal(["AK", "Pistol", "Knife", "Grenades"], menu.Loadout.Select(w => w.Name));
        Assert.Equal("", menu.Click("Sniper"));
        // The Sniper's id is 4, so its slot must hold 4.
        Assert.Equal(4, menu.Host.Run(() => StoredSettings.GetInt("loadoutslot_4")));
        // The Sniper went in first, so a weapon is still carried after each of these four
        // removals.
        foreach (var name in new[] { "AK", "Pistol", "Knife", "Grenades" })
            Assert.Equal("", menu.Click(name));
        Assert.Equal(["Sniper"], menu.Loadout.Select(w => w.Name));
        Assert.Equal(-1, menu.Host.Run(() => StoredSettings.GetInt("loadoutslot_0")));
        // The only weapon left stays, and nothing is said.
        Assert.Equal("", menu.Click("Sniper"));
        Assert.Equal(["Sniper"], menu.Loadout.Select(w => w.Name));
    }

    [Fact]
    public void The_next_start_restores_the_loadout_in_the_order_the_weapons_were_put_in()
    {
        using var menu = new Menu(SceneNames.Lobby, level: 50);
        // The first change to the default loadout stores all of it, not only the weapon clicked.
        foreach (var name in new[] { "Sniper", "AK", "Pistol", "AK" })
            menu.Click(name);
        Assert.Equal(["Knife", "Grenades", "Sniper", "AK"], menu.Loadout.Select(w => w.Name));
        var restored = menu.Host.Run(() =>
        {
            var loadout = new List<Weapon>();
            LoadoutStore.Restore(WeaponCatalogue.Of(World.Current), loadout);
            return loadout.Select(w => w.Name).ToList();
        });
        Assert.Equal(["Knife", "Grenades", "Sniper", "AK"], restored);
    }

    [Fact]
    public void A_full_loadout_refuses_more_but_still_lets_one_go()
    {
        using var menu = new Menu(SceneNames.Lobby, level: 50);
        // Four defaults and these four fill the cap of eight, so the Magnum would be the ninth.
        foreach (var name in new[] { "Shotgun", "Sniper", "SMG", "LMG" })
            menu.Click(name);
        Assert.Equal(WeaponCatalogue.LoadoutCap, menu.Loadout.Count);
        Assert.Equal("You can't equip more than 8 weapons at the same time!", menu.Click("Magnum"));
        Assert.DoesNotContain(menu.Loadout, w => w.Name == "Magnum");
        Assert.Equal("", menu.Click("LMG"));
        Assert.Equal(WeaponCatalogue.LoadoutCap - 1, menu.Loadout.Count);
    }

    [Theory]
    [InlineData(SceneNames.Lobby, "")]
    [InlineData("Arena", "Your changes will take effect after you respawn.")]
    public void A_change_outside_the_lobby_is_said_to_wait_for_the_next_spawn(string scene, string said)
    {
        using var menu = new Menu(scene, level: 50);
        Assert.Equal(said, menu.Click("Shotgun"));
        // The second click removes what the first one added; both directions must give the same
        // message.
        Assert.Equal(said, menu.Click("Shotgun"));
    }

    [Fact]
    public void A_weapon_above_the_rank_is_refused_with_its_rank_whether_carried_or_not()
    {
        // Level 4 is one below the rank the Sniper needs, while the Magnum is allowed at this
        // level.
        using var menu = new Menu(SceneNames.Lobby, level: 4);
        Assert.Equal("Requirement:\nRank 5", menu.Click("Sniper"));
        Assert.DoesNotContain(menu.Loadout, w => w.Name == "Sniper");
        // A weapon that came in through the stored settings is locked too.
        menu.Host.Run(() => ConnectMenu.instance!.Loadout.Add(WeaponCatalogue.Of(World.Current)[4]));
        Assert.Equal("Requirement:\nRank 5", menu.Click("Sniper"));
        Assert.Equal("", menu.Click("Magnum"));
    }
}

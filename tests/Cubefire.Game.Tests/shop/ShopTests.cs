/*
 * Exercises the shop's rules through the settings they read and write: balances, owned items and
 * current choices. A test seeds StoredSettings, builds its fixtures, acts on them inside Run and
 * hands plain values back for the assertions outside. The helpers Model, Gun and ColourShop go
 * through Built, so components wake with their fields already set. Because components may pick up
 * settings as they wake or on a later frame, the order of seeding, building and stepping the host
 * matters in these tests.
 */
using Cubefire.Game.Shop;

namespace Cubefire.Game.Tests.Shop;

/// <summary>The shop on one headless machine: costumes, the character selection, weapon looks, colours and cars.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a case gets its own host,
    /// and Dispose ends it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new(new WorldOptions { Name = "shop", Seed = 3 }, 1f / 60f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs the action in the host's world and returns its result, so a test can collect values
    /// there and assert on them outside.
    /// </summary>
    private T Run<T>(Func<T> action) => _host.Run(action);

    /// <summary>Builds objects the way a template does: every component wakes with the fields the builder set.</summary>
    private static T Built<T>(Func<T> build)
    {
        // The lambda below fills this in while Instantiate runs the template, so it is set by the
        // time it is returned. The default only satisfies the compiler until then.
        T result = default!;
        EngineObject.Instantiate(new Template("fixture", () =>
        {
            result = build();
            // The template has to return an object of its own. The fixture's objects are not
            // parented to this root; callers reach them through the returned result.
            return new SceneObject("fixture-root");
        }));
        return result;
    }

    /// <summary>A model with three body parts (the second costs 150) and a balance text.</summary>
    private static (r_MenuCostume Costume, Text Balance) Model(string name = "Model") => Built(() =>
    {
        var root = new SceneObject(name);
        var body = new SceneObject("Body", root.transform).transform;
        for (var i = 0; i < 3; i++)
            new SceneObject("Part" + i, body).AddComponent<BoxRenderer>();
        var heads = new SceneObject("Heads", root.transform).transform;
        for (var i = 0; i < 3; i++)
            new SceneObject("Head" + i, heads).AddComponent<BoxRenderer>();
        var balance = Ui.CreateText(null, "");
        var costume = root.AddComponent<r_MenuCostume>();
        costume.PlayerName = name;
        costume.BodyParent = body;
        costume.HeadParent = heads;
        // Prices start at the second part: index 1 costs 150 and index 2 costs 200. Index 0 is
        // free and has no entry, so the list is one shorter than the parts.
        costume.BodyPrices = [150, 200];
        costume.HeadPrices = [10, 10];
        costume.txtRewardAmount = balance;
        costume.txtBody = Ui.CreateText(null, "");
        costume.buyBody = Ui.CreateButton(null, "Buy");
        // With arrows the model is on a screen: it shows and hides the buy buttons and prices.
        costume.ChangeHeadRight = Ui.CreateButton(null, ">");
        return (costume, balance);
    });

    /// <summary>
    /// No balance is seeded here, so the 100 XP is what the shop itself gives a new player. The
    /// price text is hidden because the part on show, index 0, is already unlocked.
    /// </summary>
    [Fact]
    public void A_first_visit_shows_100_XP_and_the_first_parts_are_free()
    {
        var (text, firstFree, priceShown) = Run(() =>
        {
            var (costume, balance) = Model();
            return (balance.text, costume.IsUnlocked(CostumeKind.Body) && costume.IsUnlocked(CostumeKind.Head), costume.txtBody!.sceneObject.activeSelf);
        });
        Assert.Equal("100 XP", text);
        Assert.True(firstFree);
        Assert.False(priceShown);
    }

    /// <summary>
    /// A purchase takes the price and stores the part together, or changes neither. With 200 XP,
    /// 200 - 150 leaves 50 and index 1 is stored; with 100 XP the balance stays 100 and the stored
    /// index stays 0.
    /// </summary>
    [Theory]
    [InlineData(100, false, 100, 0)]
    [InlineData(200, true, 50, 1)]
    public void Buying_body_part_2_at_price_150(int balance, bool bought, int left, int stored)
    {
        var result = Run(() =>
        {
            StoredSettings.SetInt(ShopBalance.Experience, balance);
            var (costume, _) = Model();
            // One step to the right moves from the free part 0 to part 1, the one priced at 150.
            // The purchase applies to the part on show, and its second flag selects the body.
            costume.ChangeBody(true);
            var ok = costume.PurchaseItem(false, true, false);
            return (ok, StoredSettings.GetInt(ShopBalance.Experience), StoredSettings.GetInt(costume.Key(CostumeKind.Body)), costume.txtBody!.text);
        });
        Assert.Equal((bought, left, stored), (result.ok, result.Item2, result.Item3));
        if (!bought)
            Assert.Equal("Unlock For :XP 150", result.Item4);
    }

    [Fact]
    public void Browsing_wraps_at_both_ends_and_a_locked_part_is_not_stored()
    {
        var (afterLeft, afterRightOfLast, stored) = Run(() =>
        {
            var (costume, _) = Model();
            // Left from index 0 goes to index 2, the last of three heads, and right from there
            // returns to 0.
            costume.ChangeHead(false);
            var left = costume.HeadIndex;
            costume.ChangeHead(true);
            return (left, costume.HeadIndex, StoredSettings.GetInt(costume.Key(CostumeKind.Head)));
        });
        Assert.Equal(2, afterLeft);
        Assert.Equal(0, afterRightOfLast);
        Assert.Equal(0, stored);
    }

    [Fact]
    public void A_second_screen_showing_a_stale_balance_cannot_spend_what_the_first_spent()
    {
        var (first, second, left) = Run(() =>
        {
            // Enough for one part at 150 but not for two, so the second purchase has to fail once
            // the first is paid.
            StoredSettings.SetInt(ShopBalance.Experience, 200);
            var (a, _) = Model("A");
            var (b, _) = Model("B");
            a.ChangeBody(true);
            b.ChangeBody(true);
            // Read before A buys, so this amount is out of date when it is passed to Purchase
            // below.
            var shownByB = b.GetCash();
            var one = a.PurchaseItem(false, true, false);
            // B still shows 200; the stored 50 is what it may spend.
            var two = b.Current(CostumeKind.Body)!.GetComponent<r_StoreItem>()!.Purchase(shownByB, "B");
            return (one, two, StoredSettings.GetInt(ShopBalance.Experience));
        });
        Assert.True(first);
        Assert.False(second);
        Assert.Equal(50, left);
    }

    [Fact]
    public void Characters_list_without_the_example_and_a_team_2_choice_leaves_team_1()
    {
        var (team1, team2, player1, player2, char2) = Run(() =>
        {
            ShopCharacters.Register(World.Current);
            var slots = new SceneObject("Slots").AddComponent<m_CharacterSlots>();
            // As setting keys, "Player1" and "Player2" hold the chosen character of team 1 and
            // team 2; as values, the same words name characters. Here both teams end up with the
            // character Player3.
            StoredSettings.SetString("Player1", "Player3");
            slots.Choose(2, "Player3");
            return (m_CharacterSlots.Characters(m_CharacterSlots.Team1Folder).Select(c => c.Name).ToList(),
                m_CharacterSlots.Characters(m_CharacterSlots.Team2Folder).Select(c => c.Name).ToList(),
                StoredSettings.GetString("Player1"), StoredSettings.GetString("Player2"), StoredSettings.GetInt("Char2: Player3"));
        });
        Assert.Equal(["Player1", "Player2", "Player3"], team1);
        Assert.Equal(["Player1", "Player2", "Player3"], team2);
        Assert.Equal(("Player3", "Player3", 1), (player1, player2, char2));
        // Choosing for team 2 marks the character under the "Char2: " prefix only, so team 1's
        // mark for the same character stays unset.
        Assert.Equal(0, Run(() => StoredSettings.GetInt("Char1: Player3")));
    }

    [Fact]
    public void The_selection_screen_marks_each_teams_chosen_character_yes_and_the_others_no()
    {
        var marks = Run(() =>
        {
            ShopCharacters.Register(World.Current);
            StoredSettings.SetString("Player1", "Player2");
            // Both Player1 and Player2 carry a mark for team 1, but only Player2 is chosen. That
            // gives the three states checked below: YES for the chosen one, NO for a marked one
            // that is not chosen, and no text for Player3, which has no mark.
            StoredSettings.SetInt("Char1: Player2", 1);
            StoredSettings.SetInt("Char1: Player1", 1);
            return Built(() =>
            {
                var slots = new SceneObject("Slots").AddComponent<m_CharacterSlots>();
                slots.team1_content = new SceneObject("Team1", slots.transform).transform;
                slots.team2_content = new SceneObject("Team2", slots.transform).transform;
                var button = new SceneObject("Button", slots.transform);
                button.AddComponent<Button>();
                // The order of these children matters: Icon, Name and Marker become children 0, 1
                // and 2, and the check below reads the marker with GetChild(2). The text is looked
                // up by name instead.
                new SceneObject("Icon", button.transform).AddComponent<Image>();
                new SceneObject("Name", button.transform);
                new SceneObject("Marker", button.transform);
                new SceneObject(m_CharacterSlots.ChosenText, button.transform).AddComponent<Text>();
                // This button is the pattern for the list entries and stays inactive itself; the
                // entries appear under the two content objects.
                button.SetActive(false);
                slots.team_prefab = button;
                return slots;
            });
        });
        // Lets some frames pass so that the lists are filled and their marks are up to date before
        // they are read.
        _host.StepFrames(6);
        // Each entry becomes "name:text:marker active", so "Player3::False" means an empty text
        // and a hidden marker.
        var shown = Run(() => Enumerable.Range(0, marks.team1_content!.childCount).Select(i => marks.team1_content.GetChild(i))
            .Select(b => $"{b.name}:{b.Find(m_CharacterSlots.ChosenText)!.GetComponent<Text>()!.text}:{b.GetChild(2).sceneObject.activeSelf}").ToList());
        var team2 = Run(() => Enumerable.Range(0, marks.team2_content!.childCount).Select(i => marks.team2_content.GetChild(i).name).ToList());
        Assert.Equal(["Player1:NO:False", "Player2:YES:True", "Player3::False"], shown);
        Assert.Equal(["Player1", "Player2", "Player3"], team2);
    }

    /// <summary>
    /// Builds a gun with the given number of plain textures and one child object per attachment
    /// name. The default attachment is an index into those names and is deliberately not checked
    /// here, so a test can pass one outside the list.
    /// </summary>
    private static r_CamoGunManager_2 Gun(string name, int textures, int defaultAttachment, params string[] attachments) => Built(() =>
    {
        var root = new SceneObject(name);
        var camo = root.AddComponent<r_CamoGunManager_2>();
        camo.m_WeaponParent = root.transform;
        camo._textures = [.. Enumerable.Range(0, textures).Select(i => ProceduralTextures.Plain("t" + i))];
        camo.m_DefaultAttachment = defaultAttachment;
        foreach (var a in attachments)
            camo.m_AttachmentsCamo.Add(new r_CamoGun_2 { m_CamoGunChild_2 = new SceneObject(a, root.transform).transform });
        return camo;
    });

    [Fact]
    public void Camouflage_3_of_4_goes_to_0()
    {
        var next = Run(() =>
        {
            var gun = Gun("AK", 4, 0, "Sight");
            // Index 3 is the last of four textures, so the next step has to wrap to 0 instead of
            // storing 4.
            StoredSettings.SetInt(gun.textureKey, 3);
            gun.NextTexture();
            return StoredSettings.GetInt(gun.textureKey);
        });
        Assert.Equal(0, next);
        Assert.Contains(KeyCode.Q, InputBindings.Defaults().GetButton(WeaponLook.CamouflageAction)!);
        Assert.Contains(KeyCode.E, InputBindings.Defaults().GetButton(WeaponLook.AttachmentAction)!);
    }

    [Fact]
    public void A_default_outside_the_list_writes_nothing_and_same_named_models_share()
    {
        var (written, shared) = Run(() =>
        {
            // The list has a single attachment, so default index 5 points at nothing. The key must
            // stay absent, which HasKey can tell apart from a stored 0.
            var lonely = Gun("Lonely", 2, 5, "Sight");
            var written = StoredSettings.HasKey(lonely.attachmentKey);
            var a = Gun("Pistol", 2, 0, "Standard", "Laser");
            // Moves from Standard (0) to Laser (1) and stores that under the name "Pistol". The
            // second gun is built afterwards with the same name, so it picks up Laser without
            // being changed itself.
            a.ChangeAttachmentCamo();
            var b = Gun("Pistol", 2, 0, "Standard", "Laser");
            _host.Step();
            return (written, b.m_AttachmentsCamo[1].m_CamoGunChild_2!.sceneObject.activeSelf && !b.m_AttachmentsCamo[0].m_CamoGunChild_2!.sceneObject.activeSelf);
        });
        Assert.False(written);
        Assert.True(shared);
    }

    /// <summary>A colour shop of the palette over two models, the first one chosen.</summary>
    private static (ColorShop Shop, Material First, Material Second) ColourShop() => Built(() =>
    {
        var shop = new SceneObject("ColorShop").AddComponent<ColorShop>();
        // The panel has to be the first child, before the colour buttons, because the locked-model
        // test reads it with GetChild(0).
        new SceneObject("Panel", shop.transform);
        for (var i = 0; i < Palette.Entries.Length; i++)
        {
            var button = new SceneObject("Colour" + i, shop.transform).AddComponent<ColorShopButton>();
            // Entry 3 gets a fixed cost of 50 so that the test's sums do not depend on the
            // palette; the other entries keep their palette cost.
            button.cost = i == 3 ? 50 : Palette.Entries[i].Cost;
            button.colorImg = Ui.CreateImage(button.transform, Palette.Entries[i].Colour);
        }
        Material Car(string name)
        {
            var car = new SceneObject(name);
            // Each car has its own material, so painting one leaves the other's colour alone.
            var material = new Material(Color.white);
            car.AddComponent<CarCustomization>().carMaterial = material;
            return material;
        }
        return (shop, Car("First"), Car("Second"));
    });

    [Fact]
    public void Colour_3_for_50_at_80_leaves_30_and_stays_locked_on_another_model()
    {
        var result = Run(() =>
        {
            var (shop, first, _) = ColourShop();
            _host.Step();
            StoredSettings.SetInt(ShopBalance.Experience, 80);
            // The shop works on the model named by this setting, so it has to be stored before
            // OnCar and OnClick.
            StoredSettings.SetString(ModelChooser.XpSelectionKey, "First");
            shop.OnCar(SceneObject.Find("First")!.transform, unlocked: true);
            shop.OnClick(3);
            var onFirst = (shop.isBoughtColor(3), shop.equipedColor, first.color == Palette.ColourOf(3));
            // Only the selection changes, with no new purchase. Colour 3 was bought for First, so
            // Second reports it as locked and falls back to colour 0, which is free. The balance
            // stays at 80 - 50 = 30.
            StoredSettings.SetString(ModelChooser.XpSelectionKey, "Second");
            return (StoredSettings.GetInt(ShopBalance.Experience), onFirst, shop.isBoughtColor(3), shop.isBoughtColor(0), shop.equipedColor);
        });
        Assert.Equal((30, (true, 3, true), false, true, 0), result);
    }

    [Fact]
    public void A_locked_model_is_painted_with_colour_0_and_hides_the_panel()
    {
        var (colour, panel) = Run(() =>
        {
            var (shop, first, _) = ColourShop();
            StoredSettings.SetString(ModelChooser.XpSelectionKey, "First");
            // A stored equipped colour of 5 would show if the shop used it. Since the model is
            // locked, colour 0 has to win.
            StoredSettings.SetInt("EquipFirst", 5);
            shop.OnCar(SceneObject.Find("First")!.transform, unlocked: false);
            return (first.color, shop.transform.GetChild(0).sceneObject.activeSelf);
        });
        Assert.Equal(Palette.ColourOf(0), colour);
        Assert.False(panel);
    }

    /// <summary>
    /// Cars in this chooser are paid from Cash: 100 - 80 leaves 20, while the 70 Experience stays
    /// as it was.
    /// </summary>
    [Fact]
    public void Buying_in_the_cash_chooser_leaves_the_shop_experience_alone()
    {
        var (cash, xp, selected) = Run(() =>
        {
            StoredSettings.SetInt(ShopBalance.Cash, 100);
            StoredSettings.SetInt(ShopBalance.Experience, 70);
            var chooser = Built(() =>
            {
                var holder = new SceneObject("Cars").transform;
                new SceneObject("Hatch", holder);
                new SceneObject("Sedan", holder);
                var c = new SceneObject("Chooser").AddComponent<r_carBuy>();
                c.HeadParent = holder;
                // One price for two cars: Hatch, the first, is free and Sedan costs 80.
                c.HeadPrices = [80];
                return c;
            });
            _host.Step();
            chooser.ChangeHead(true);
            // Browsing to a locked car keeps the one chosen before.
            var beforeBuying = StoredSettings.GetString(ModelChooser.CashSelectionKey);
            chooser.PurchaseItem();
            return (StoredSettings.GetInt(ShopBalance.Cash), StoredSettings.GetInt(ShopBalance.Experience), beforeBuying + ">" + StoredSettings.GetString(ModelChooser.CashSelectionKey));
        });
        Assert.Equal((20, 70, "Hatch>Sedan"), (cash, xp, selected));
    }

    [Fact]
    public void The_street_car_bought_and_painted_in_the_garage_is_the_one_a_mission_spawns_in_that_colour()
    {
        var (name, colour, cash, xp) = Run(() =>
        {
            ShopCars.Register(World.Current);
            StoredSettings.SetInt(ShopBalance.Cash, 100);
            StoredSettings.SetInt(ShopBalance.Experience, 100);
            var (shop, _, _) = ColourShop();
            // Points the colour shop at the selection of the cash chooser, so the paint belongs to
            // the street car chosen there.
            shop.selectionKey = ModelChooser.CashSelectionKey;
            StoredSettings.SetString(ModelChooser.CashSelectionKey, ShopCars.Street[1].Name);
            // Writes the ownership mark directly instead of buying the car, which is why Cash is
            // still 100 at the end. Only the paint is paid for, from Experience.
            StoredSettings.SetInt(ShopCars.Street[1].Name + "_Item_" + ShopCars.Street[1].Name + "_Purchased", 1);
            shop.OnClick(2);
            var car = ShopCars.Spawn(ShopCars.SelectedStreetCar, Vector3.Zero, Quaternion.Identity)!;
            // Gives the spawned car a frame to take on its stored paint before its material is
            // read.
            _host.Step();
            return (car.name, car.GetComponent<CarCustomization>()!.carMaterial!.color, StoredSettings.GetInt(ShopBalance.Cash), StoredSettings.GetInt(ShopBalance.Experience));
        });
        Assert.Equal(ShopCars.Street[1].Name, name);
        Assert.Equal(Palette.ColourOf(2), colour);
        Assert.Equal((100, 100 - Palette.Entries[2].Cost), (cash, xp));
    }

    [Fact]
    public void Titles_follow_the_levels_won()
    {
        // No title comes back as null and is shown as "-". The inputs cover both ends: 0 and 1 are
        // too few for a title, 2 gives the first one, 99 still has one and 100 has none.
        var titles = new[] { 0, 1, 2, 10, 99, 100 }.Select(w => Cubefire.Game.Shop.PlayerInfo.TitleFor(w) ?? "-").ToArray();
        Assert.Equal(["-", "-", "Level : Rookie", "Level : Runner", "Level : Legendary", "-"], titles);
    }
}

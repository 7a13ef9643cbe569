/*
 * Builds the shop's lobby pages in code and wires them to the components that run them. Each
 * public Build method lays out a page from fixed coordinates, adds its screen component, stores
 * the created texts, buttons and model stands in that component's fields, and returns the page's
 * object. Clicks reach the screens through lambdas, or through buttons handed over for other code
 * to wire. On pages with a stand, SeeThroughContent clears the lobby panel while the page is
 * enabled and gives the colour back when it is disabled.
 */
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Shop;

namespace Cubefire.Game.Interface;

/// <summary>
/// The shop's lobby pages: the character selection with both teams, the costume stand, the weapon looks of the
/// loadout page and the garage (race and street cars, colours, players or cars on the stand, statistics).
/// Models stand far from the menu's scenery, each page showing its stand's camera through a clear part of the page.
/// </summary>
public static class ShopScreens
{
    /// <summary>
    /// Positions in the builders are written out for this size with a margin of 24. The balance
    /// box, for example, starts at 640 and is 348 wide, ending at 988 = 1012 - 24. Changing the
    /// width means revisiting those numbers.
    /// </summary>
    private const float PageW = 1012, PageH = 616;

    /// <summary>The balance line every shop page shows, and what it is not.</summary>
    public const string BalanceNote = "Shop XP buys costumes, race cars and colours on this device. Your rank experience is never spent.";
    public const string CashNote = "Cash is earned in the offline missions and buys street cars.";

    /// <summary>
    /// The stands are spaced 100 units apart along x, which keeps their models out of each other's
    /// place; the garage builds two of them on one page.
    /// </summary>
    private static readonly Vector3 s_costumeStand = new(4000, 0, 4000);
    private static readonly Vector3 s_garageStand = new(4100, 0, 4000);
    private static readonly Vector3 s_playersStand = new(4200, 0, 4000);
    private static readonly Vector3 s_weaponStand = new(4300, 0, 4000);

    private static readonly Color s_clearFrame = new(0, 0, 0, 0);

    /// <summary>
    /// Without a line of text the strip at y 58 stays empty, and the costume page puts its own
    /// changing title there.
    /// </summary>
    private static RectTransform Page(Component content, string name, string heading, string? line = null)
    {
        var page = Look.Group(content, name, 0, 0, PageW, PageH);
        Look.Heading(page, heading, 24, 16, 600);
        if (line is not null)
            Look.Label(page, line, Look.Small, 24, 58, 960, 22, color: Look.Muted);
        return page;
    }

    /// <summary>The stand's window in a page: a thin accent frame round a clear area the stand's camera fills.</summary>
    private static RectTransform Window(Component page, float x, float y, float w, float h)
    {
        // The frame is a filled box 3 units larger on each side, made before the window so that it
        // lies beneath. A 564 by 470 window at (424, 92) gets a 570 by 476 box at (421, 89).
        Look.Box(page, "WindowFrame", x - 3, y - 3, w + 6, h + 6, Look.AccentDark);
        return Look.Group(page, "StandWindow", x, y, w, h);
    }

    /// <summary>The balance box in a page's top-right corner.</summary>
    private static Text Balance(Component page, string title, string note, float y = 12)
    {
        // The children are created as title, amount and note, at positions 0, 1 and 2. BuildGarage
        // fetches the title and note by those positions, so a label added between them would break
        // it.
        var box = Look.Box(page, "Balance", 640, y, 348, 64, Look.PanelRaised).transform;
        Look.Label(box, title, Look.Small, 14, 4, 140, 22, color: Look.Muted, bold: true);
        var amount = Look.Label(box, "", Look.HeadingSize, 150, 2, 186, 30, TextAnchor.MiddleRight, Look.Accent, bold: true, name: "Amount");
        Look.Label(box, note, 11, 14, 32, 324, 30, TextAnchor.UpperLeft, Look.Muted);
        return amount;
    }

    /// <summary>
    /// The panel starts hidden. It is returned apart from its text because the screens keep the two
    /// in separate fields and pass both on to the buying code.
    /// </summary>
    private static (SceneObject Panel, Text Text) Popup(Component parent, float x, float y, float w)
    {
        var panel = Look.Box(parent, "PopupBuy", x, y, w, 48, new Color(0.1f, 0.12f, 0.16f, 0.96f));
        var text = Look.Label(panel.transform, "", Look.Body, 0, 0, w, 48, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        panel.sceneObject.SetActive(false);
        return (panel.sceneObject, text);
    }

    // ---- character selection ----

    /// <summary>The characters page: each team's soldiers as buttons, the chosen one marked, and the way to their costumes.</summary>
    public static SceneObject BuildCharacters(Component content)
    {
        var page = Page(content, "Character", "Characters", "Pick the soldier each team plays with. Every other player sees your choice and its costume.");
        var slots = page.sceneObject.AddComponent<m_CharacterSlots>();
        // The hidden card is handed to the slots component as its pattern, along with one list per
        // team; the lists are left empty here.
        var template = CharacterButton(page);
        slots.team_prefab = template;
        for (var team = 1; team <= 2; team++)
        {
            // Two columns of 476 with a gap of 12: the first spans 24 to 500, the second 512 to
            // 988.
            var x = team == 1 ? 24f : 512f;
            var colour = team == 1 ? TeamNames.Team1Color : TeamNames.Team2Color;
            Look.Box(page, "TeamBar" + team, x, 92, 476, 6, colour);
            Look.Label(page, team == 1 ? TeamNames.Team1 : TeamNames.Team2, Look.HeadingSize, x, 104, 300, 34, bold: true, color: colour);
            // The object's name is data: CharacterTitle reads "Team2" from it to decide which
            // team's characters to search.
            var list = Look.Group(page, "Team" + team, x, 146, 476, 330);
            var layout = list.sceneObject.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = 10;
            if (team == 1)
                slots.team1_content = list.transform;
            else
                slots.team2_content = list.transform;
            // A for loop has a single variable that its lambdas would share. Without this copy
            // both buttons would open team 3, the value left when the loop ends.
            var t = team;
            Look.Button(page, "Costumes", x, 490, 476, 44, () => CostumeScreen.Open(t), primary: true);
        }
        // Covers both lists and the gap between them, 476 + 12 + 476 = 964, and is made after them
        // so that it lies on top. It stays hidden until switched on through loadingPan.
        var loading = Look.Box(page, "Loading", 24, 146, 964, 330, new Color(0.02f, 0.03f, 0.05f, 0.8f));
        Look.Label(loading.transform, "Loading...", Look.HeadingSize, 0, 0, 964, 330, TextAnchor.MiddleCenter, Look.Muted);
        loading.sceneObject.SetActive(false);
        slots.loadingPan = loading.sceneObject;
        Look.Label(page, "YES marks the soldier you play with. Choosing is free; costume parts are bought with shop XP.",
            Look.Small, 24, 548, 964, 40, TextAnchor.UpperLeft, Look.Muted);
        return page.sceneObject;
    }

    /// <summary>A character's button: child 0 the picture, child 1 its name, child 2 the "selected" mark, and the YES/NO text.</summary>
    private static SceneObject CharacterButton(Component holder)
    {
        var card = Ui.CreateButton(holder.transform, "", null, "CharacterButton");
        // The card brings its own labels, so any text that came with the plain button is removed.
        if (card.GetComponentInChildren<Text>() is { } stray)
            EngineObject.Destroy(stray.sceneObject);
        card.GetComponent<Image>()!.color = Look.Row;
        card.sceneObject.AddComponent<LayoutElement>().preferredWidth = 152;
        var t = card.transform;
        // The child positions follow from the order of creation, so keep icon, title and marker in
        // this sequence and add new children after them.
        var icon = Look.At(Ui.CreateImage(t, Color.white, null, "Icon"), 26, 14, 100, 150);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var title = Look.Label(t, "", Look.Body, 0, 172, 152, 28, TextAnchor.MiddleCenter, bold: true, name: "Title");
        // The component sits on the title itself, so its parent is the card and its grandparent
        // the team's list, the two names it reads.
        title.sceneObject.AddComponent<CharacterTitle>().text = title;
        var marker = Look.Box(t, "Selected", 0, 206, 152, 40, Look.Accent);
        // Images laid over the card ignore the pointer, so a click on them still reaches the
        // button.
        marker.raycastTarget = false;
        Look.Label(t, "", Look.Body, 0, 206, 152, 40, TextAnchor.MiddleCenter, Look.Text, bold: true, name: "Chosen");
        Look.Label(t, "Click to play it", Look.Small, 0, 254, 152, 24, TextAnchor.MiddleCenter, Look.Muted, name: "Hint");
        // The card is a pattern to copy, so it must not show on the page itself.
        card.sceneObject.SetActive(false);
        return card.sceneObject;
    }

    // ---- costumes ----

    public static SceneObject BuildCostumes(Component content)
    {
        var page = Page(content, "Costume", "Costumes");
        page.sceneObject.AddComponent<SeeThroughContent>();
        var screen = page.sceneObject.AddComponent<CostumeScreen>();
        screen.balance = Balance(page, "SHOP XP", BalanceNote);
        screen.title = Look.Label(page, "", Look.Body, 24, 58, 400, 24, color: Look.Accent, bold: true);
        for (var team = 1; team <= 2; team++)
        {
            // Copied for the lambda, which would otherwise see the loop variable's final value of
            // 3.
            var t = team;
            Look.Menu(page, team == 1 ? TeamNames.Team1 : TeamNames.Team2, ButtonAction.None, 24 + (team - 1) * 196, 92, 188, 38, kind: "costume-team")
                .GetComponent<Button>()!.onClick.AddListener(() => screen.Show(t));
        }
        var controls = Look.Box(page, "Parts", 24, 142, 380, 420, Look.PanelRaised).transform;
        // The order must stay head, body, legs, because CostumeScreen.Show takes the rows by index
        // and not by their kind.
        var rows = new (string Label, CostumeKind Kind)[] { ("HEAD", CostumeKind.Head), ("BODY", CostumeKind.Body), ("LEGS", CostumeKind.Legs) };
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows start at 14, 148 and 282; the last one ends at 282 + 74 + 36 = 392, inside the
            // box's height of 420.
            var y = 14 + i * 134;
            Look.Label(controls, rows[i].Label, Look.Small, 16, y, 200, 20, color: Look.Muted, bold: true);
            // The arrows and the buy button get no handler here. CostumeScreen.Show passes them to
            // the costume component of whichever soldier is on the stand.
            var left = Look.Button(controls, "<", 16, y + 24, 48, 44);
            var name = Look.Label(controls, "", Look.Body, 70, y + 24, 240, 44, TextAnchor.MiddleCenter, bold: true, name: "PartName");
            var right = Look.Button(controls, ">", 316, y + 24, 48, 44);
            var price = Look.Label(controls, "", Look.Small, 16, y + 74, 200, 36, color: Look.Accent, name: "Price");
            var buy = Look.Button(controls, "Buy", 224, y + 74, 140, 36, primary: true);
            screen.rows[i] = new CostumeScreen.Row(rows[i].Kind, left, right, name, price, buy);
        }
        var window = Window(page, 424, 92, 564, 470);
        // Set after the rows, because Show treats a missing stand as "not ready" and uses the rows
        // without checking once it is there.
        screen.stand = ModelStand.Build(page.sceneObject, window, s_costumeStand, 4.4f, 1f, platform: 1.4f);
        (screen.popup, screen.popupText) = Popup(page, 524, 500, 364);
        Look.Label(page, "Browse with the arrows; a part you have not bought shows but is not worn until you buy it.",
            Look.Small, 24, 572, 964, 30, TextAnchor.UpperLeft, Look.Muted);
        return page.sceneObject;
    }

    // ---- weapon looks ----

    /// <summary>The loadout page's weapon looks: pick a gun, turn its camouflage with Q and its attachment with E.</summary>
    public static SceneObject BuildWeaponLooks(Component page)
    {
        // A fully transparent root over the whole page. The strips added below put the panel
        // colour back at the top, left and right, leaving x 220 to 768 clear for the gun.
        var panel = Look.Box(page, "WeaponLooks", 0, 0, PageW, PageH, new Color(0, 0, 0, 0));
        // Two levels, because this panel lies inside the loadout page, which in turn lies inside
        // the content panel that has to turn clear.
        panel.sceneObject.AddComponent<SeeThroughContent>().levels = 2;
        var looks = panel.sceneObject.AddComponent<WeaponLooksScreen>();
        var p = panel.transform;
        Look.Box(p, "Back", 0, 0, PageW, 88, Look.Panel);
        Look.Heading(p, "Weapon looks", 24, 16, 400);
        Look.Label(p, "Camouflage and attachments are free and show on every gun of that name you see on this device.", Look.Small, 24, 58, 760, 22, color: Look.Muted);
        // Going back only hides the panel, so the gun and its looks are still there next time, and
        // the lobby panel's colour returns through OnDisable.
        Look.Button(p, "Back to loadout", 808, 20, 180, 40, () => panel.sceneObject.SetActive(false));
        var list = Look.Box(p, "Guns", 0, 88, 220, PageH - 88, Look.Panel).transform;
        // Made into a list once, so the buttons and the screen's default choice work from the same
        // guns in the same order.
        var designs = WeaponCatalogue.Designs.Where(d => GunLooks.Customisable(d.Name)).ToList();
        for (var i = 0; i < designs.Count; i++)
        {
            // Declared inside the loop body, so each button's lambda keeps its own gun.
            var design = designs[i];
            Look.Menu(list, design.Name, ButtonAction.None, 16, 16 + i * 52, 188, 44, kind: "weapon-look")
                .GetComponent<Button>()!.onClick.AddListener(() => looks.Show(design));
        }
        var window = Window(p, 236, 100, 516, 400);
        looks.stand = ModelStand.Build(panel.sceneObject, window, s_weaponStand, 1.5f, 0.25f, platform: 0.9f);
        var side = Look.Box(p, "Choices", 768, 88, 244, PageH - 88, Look.Panel).transform;
        Look.Label(side, "CAMOUFLAGE", Look.Small, 16, 16, 200, 20, color: Look.Muted, bold: true);
        looks.camoName = Look.Label(side, "", Look.HeadingSize, 16, 38, 212, 34, bold: true, color: Look.Accent);
        // The caption is left empty because WeaponLooksScreen.Update writes it, including the name
        // of the key.
        looks.camoButton = Look.Button(side, "", 16, 80, 212, 44, () => looks.NextCamo(), primary: true);
        // The width of 212 is the figure WeaponLooksScreen.Start uses to size the swatches; change
        // both together.
        looks.swatches = Look.Group(side, "Swatches", 16, 134, 212, 60);
        Look.Label(side, "ATTACHMENT", Look.Small, 16, 214, 200, 20, color: Look.Muted, bold: true);
        looks.attachmentName = Look.Label(side, "", Look.HeadingSize, 16, 236, 212, 34, bold: true, color: Look.Accent);
        looks.attachmentButton = Look.Button(side, "", 16, 278, 212, 44, () => looks.NextAttachment(), primary: true);
        looks.gunName = Look.Label(p, "", Look.HeadingSize, 236, 510, 516, 34, TextAnchor.MiddleCenter, bold: true);
        Look.Label(p, "The gun turns on its stand as you change it.", Look.Small, 236, 548, 516, 24, TextAnchor.MiddleCenter, Look.Muted);
        // With an empty list OnEnable shows nothing, so no gun is loaded while the page is being
        // built. The first one appears when the panel is next enabled.
        looks.designs = designs;
        panel.sceneObject.SetActive(false);
        return panel.sceneObject;
    }

    // ---- garage ----

    public static SceneObject BuildGarage(Component content)
    {
        var page = Page(content, "Garage", "Garage");
        page.sceneObject.AddComponent<SeeThroughContent>();
        var garage = page.sceneObject.AddComponent<GarageScreen>();
        garage.balance = Balance(page, "SHOP XP", BalanceNote);
        // Balance returns only the amount, so the title and note are reached through its parent as
        // children 0 and 2. ShowTab rewrites both when the currency changes between shop XP and
        // cash.
        garage.balanceTitle = garage.balance.transform.parent!.GetChild(0).GetComponent<Text>();
        garage.balanceNote = garage.balance.transform.parent!.GetChild(2).GetComponent<Text>();
        // The tab chooses which row of cars is on sale, while the Cars and Players buttons further
        // on choose which stand is seen.
        Look.Menu(page, "Race cars (XP)", ButtonAction.None, 24, 70, 180, 38, kind: "garage-tab").GetComponent<Button>()!.onClick.AddListener(() => garage.ShowTab(race: true));
        Look.Menu(page, "Street cars (Cash)", ButtonAction.None, 212, 70, 180, 38, kind: "garage-tab").GetComponent<Button>()!.onClick.AddListener(() => garage.ShowTab(race: false));
        Look.Menu(page, "Cars", ButtonAction.None, 424, 70, 96, 38, kind: "garage-view").GetComponent<Button>()!.onClick.AddListener(() => garage.views?.openCars());
        Look.Menu(page, "Players", ButtonAction.None, 528, 70, 96, 38, kind: "garage-view").GetComponent<Button>()!.onClick.AddListener(() => garage.views?.openPlayers());

        var window = Window(page, 24, 120, 600, 330);
        // Both stands are built for the same window. PlayerCars therefore receives the turntable,
        // camera and platform of each, so that it can change from one view to the other.
        var carStand = ModelStand.Build(page.sceneObject, window, s_garageStand, 8.5f, 0.6f, platform: 5.2f);
        var playerStand = ModelStand.Build(page.sceneObject, window, s_playersStand, 5.2f, 1f, platform: 3f);
        // The soldiers do not turn, so they keep the slight inward angles that ShowPlayers gives
        // them.
        playerStand.degreesPerSecond = 0f;
        var views = page.sceneObject.AddComponent<PlayerCars>();
        views.car = carStand.turntable!.sceneObject;
        views.carCamera = carStand.view!.sceneObject;
        // The platform is found by name beside the turntable, so the stand must keep a child
        // called "Platform"; a missing one would throw here while the page is built.
        views.carPrefab = carStand.turntable.parent!.Find("Platform")!.sceneObject;
        views.players = playerStand.turntable!.sceneObject;
        views.playerCamera = playerStand.view!.sceneObject;
        views.playersPrefab = playerStand.turntable.parent!.Find("Platform")!.sceneObject;
        garage.views = views;
        garage.carStand = carStand;
        garage.playerStand = playerStand;
        // Both rows hang on the same turntable. GarageScreen.ShowTab decides which one is active.
        garage.race = Chooser<r_Character>(page, carStand.turntable, ShopCars.Race, "RaceCars");
        garage.street = Chooser<r_carBuy>(page, carStand.turntable, ShopCars.Street, "StreetCars");

        var controls = Look.Box(page, "CarControls", 24, 460, 600, 140, Look.PanelRaised).transform;
        var left = Look.Button(controls, "<", 16, 16, 56, 48);
        garage.carName = Look.Label(controls, "", Look.HeadingSize, 80, 16, 300, 48, TextAnchor.MiddleCenter, bold: true);
        var right = Look.Button(controls, ">", 388, 16, 56, 48);
        var price = Look.Label(controls, "", Look.Body, 16, 80, 260, 44, color: Look.Accent, bold: true, name: "Price");
        var buy = Look.Button(controls, "Buy", 284, 80, 160, 44, primary: true);
        Look.Button(controls, "Drive", 460, 16, 124, 108, () => garage.Drive(), primary: true);
        // One set of buttons serves both rows of cars: the garage sends each click to the row on show.
        left.onClick.AddListener(() => garage.Current?.ChangeHead(false));
        right.onClick.AddListener(() => garage.Current?.ChangeHead(true));
        buy.onClick.AddListener(() => garage.Current?.PurchaseItem());
        (garage.buy, garage.price) = (buy, price);
        (garage.popup, garage.popupText) = Popup(page, 124, 392, 400);

        garage.colours = ColourPanel(page, 640, 88);
        Statistics(page, 640, 392);
        return page.sceneObject;
    }

    /// <summary>
    /// Puts one car per offer under a new holder, in the order of the offers, and adds a chooser of
    /// the wanted type that works on that holder. Choosers sit on the page and not on the holder,
    /// so hiding a row leaves its chooser enabled.
    /// </summary>
    private static T Chooser<T>(Component page, Transform turntable, IReadOnlyList<CarOffer> offers, string name) where T : ModelChooser, new()
    {
        var holder = new SceneObject(name, turntable);
        // Switched off before any car is placed under it, and left off until ShowTab turns the row
        // on.
        holder.SetActive(false);
        foreach (var offer in offers)
        {
            // A missing template is not tolerated: each offer needs one at its path, or building
            // the garage fails.
            var car = EngineObject.Instantiate(Resources.Load<Template>(ShopCars.TemplatePath(offer.Name))!, holder.transform);
            // The plain offer name replaces whatever name the copy was given, since GarageScreen
            // finds the car's title by it.
            car.name = offer.Name;
            ShopCars.Park(car);
            // Height follows the wheels: a radius of 0.4 puts the car 0.7 above the holder, and
            // bigger wheels lift it further.
            car.transform.localPosition = new Vector3(0, offer.Design.WheelRadius + 0.3f, 0);
            car.SetActive(false);
        }
        var chooser = page.sceneObject.AddComponent<T>();
        chooser.HeadParent = holder.transform;
        // The first car gets no price entry, so the list is one shorter than the row and shifted
        // by one: the price of car i is at i - 1. Three cars give two prices, the first belonging
        // to the second car.
        chooser.HeadPrices = [.. offers.Skip(1).Select(o => o.Price)];
        return chooser;
    }

    /// <summary>
    /// Lays out one cell per palette entry. The shop component sits on the outer group and each
    /// cell carries its own ColorShopButton, which holds the cost and the parts of the cell that
    /// change.
    /// </summary>
    private static ColorShop ColourPanel(Component page, float x, float y)
    {
        var shopObject = Look.Group(page, "ColorShop", x, y, 348, 292);
        var shop = shopObject.sceneObject.AddComponent<ColorShop>();
        var panel = Look.Box(shopObject, "ColourPanel", 0, 0, 348, 292, Look.PanelRaised).transform;
        Look.Label(panel, "PAINT", Look.Small, 16, 10, 200, 20, color: Look.Muted, bold: true);
        Look.Label(panel, "Buy a colour for the car on the stand, then click it to paint.", 11, 16, 30, 316, 18, color: Look.Muted);
        for (var i = 0; i < Palette.Entries.Length; i++)
        {
            var (colourName, colour, cost) = Palette.Entries[i];
            // Four cells to a row, steps of 80 across and 112 down. Entry 5 lands in column 1 of
            // row 1, at (96, 168). Two rows end at 56 + 112 + 104 = 272 within the panel's 292, so
            // a ninth colour would fall outside it.
            var cx = 16 + i % 4 * 80;
            var cy = 56 + i / 4 * 112;
            var cell = Look.Group(panel, "Colour " + i, cx, cy, 72, 104);
            var button = cell.sceneObject.AddComponent<ColorShopButton>();
            button.cost = cost;
            var swatch = Ui.CreateButton(cell.transform, "", null, "Swatch");
            // The name and cost have labels of their own in the cell, so a text that came with the
            // swatch button is removed.
            if (swatch.GetComponentInChildren<Text>() is { } stray)
                EngineObject.Destroy(stray.sceneObject);
            var image = swatch.GetComponent<Image>()!;
            image.color = colour;
            Look.At(swatch, 4, 4, 64, 64);
            button.colorImg = image;
            var equipped = Look.Box(cell, "Equipped", 0, 0, 72, 4, Look.Accent);
            equipped.raycastTarget = false;
            button.equippedImg = equipped.sceneObject;
            // Made after the swatch so that the padlock is drawn over it, centred across its
            // width: 24 + 12 = 36, as is 4 + 32.
            var locked = Look.Picture(cell, LobbyScene.Padlock, 24, 20, 24, 28, "Locked");
            button.lockedImg = locked.sceneObject;
            button.costTxt = Look.Label(cell, "", Look.Small, 0, 70, 72, 16, TextAnchor.MiddleCenter, Look.Accent, bold: true, name: "Cost");
            Look.Label(cell, colourName, 10, 0, 86, 72, 16, TextAnchor.MiddleCenter, Look.Muted, name: "Name");
        }
        // The alert has an object of its own, apart from its text, so hiding the text does not
        // disable the component that holds it.
        var alert = Look.Group(page, "ShopAlert", x, y + 296, 348, 0).sceneObject.AddComponent<ShopAlert>();
        alert.txt = Look.Label(page, "", Look.Body, x, y + 270, 348, 24, TextAnchor.MiddleCenter, Look.Good, bold: true, name: "AlertText");
        alert.txt.sceneObject.SetActive(false);
        shop.sound = shopObject.sceneObject.AddComponent<AudioSource>();
        // Otherwise the source could play by itself when the page comes up.
        shop.sound.playOnAwake = false;
        shop.clickClip = InterfaceSounds.Click;
        shop.equipClip = InterfaceSounds.Click;
        shop.buyClip = SoundSynth.Tune(Jingle.RankUp);
        shop.cantClip = SoundSynth.HitMarker();
        return shop;
    }

    /// <summary>
    /// Only the level line has a starting text; the others stay blank until PlayerInfo, which is
    /// handed all of them, writes to them.
    /// </summary>
    private static void Statistics(Component page, float x, float y)
    {
        var box = Look.Box(page, "Statistics", x, y, 348, 208, Look.PanelRaised).transform;
        Look.Label(box, "OFFLINE RECORD", Look.Small, 16, 10, 200, 20, color: Look.Muted, bold: true);
        var info = box.sceneObject.AddComponent<Cubefire.Game.Shop.PlayerInfo>();
        info.LevelTxt = Look.Label(box, "Level : New driver", Look.HeadingSize, 16, 32, 316, 34, color: Look.Accent, bold: true);
        info.WinTxt = Look.Label(box, "", Look.Body, 16, 72, 316, 24);
        info.LosesTxt = Look.Label(box, "", Look.Body, 16, 98, 316, 24);
        info.PlaysTxt = Look.Label(box, "", Look.Body, 16, 124, 316, 24);
        info.CoinsTxt = Look.Label(box, "", Look.Body, 16, 150, 160, 24);
        info.KillsTxt = Look.Label(box, "", Look.Body, 180, 150, 150, 24);
    }
}

/// <summary>While a shop page shows, the lobby's content panel behind it is clear, so its stand shows through.</summary>
public sealed class SeeThroughContent : Component
{
    /// <summary>How many parents up the panel is.</summary>
    public int levels = 1;

    /// <summary>
    /// Holds the panel found at the last enable, so OnDisable restores the one that was cleared
    /// without searching again. Null means nothing was cleared.
    /// </summary>
    private Image? _panel;
    private Color _colour;

    private Image? Panel()
    {
        var t = transform;
        // One level gives the parent, two the grandparent. Running out of parents ends the climb
        // and gives null, as does an ancestor without an Image.
        for (var i = 0; i < levels && t != null; i++)
            t = t.parent;
        return t?.GetComponent<Image>();
    }

    protected override void OnEnable()
    {
        _panel = Panel();
        if (_panel == null)
            return;
        // The colour has to be saved before it is overwritten. It is read at every enable, so a
        // panel recoloured in the meantime gets its newer colour back.
        _colour = _panel!.color;
        _panel.color = new Color(0, 0, 0, 0);
    }

    protected override void OnDisable()
    {
        if (_panel != null)
            _panel!.color = _colour;
    }
}

/// <summary>A character button's name: the character's title, looked up by the button's name.</summary>
public sealed class CharacterTitle : Component
{
    public Text? text;

    /// <summary>
    /// Works from names, so by the time Start runs the card must carry its character's name and lie
    /// in its team's list.
    /// </summary>
    protected override void Start()
    {
        if (text == null)
            return;
        // The steps up are title, card, list. Any list name other than "Team2", or no list at all,
        // counts as team 1.
        var team = transform.parent?.parent?.name == "Team2" ? 2 : 1;
        var look = ShopCharacters.OfTeam(team).FirstOrDefault(l => l.Name == transform.parent!.name);
        // A character missing from the team's list shows its raw name, so the card is never left
        // without a caption for that reason.
        text!.text = look?.Title ?? transform.parent!.name;
    }
}

/*
 * Drives three shop pages that are laid out elsewhere: soldier costumes, weapon looks and the
 * garage. The page builder adds each component and then fills its public fields, so methods test
 * for a missing stand before they use it. A Show or ShowTab call picks what stands on the
 * turntable, and the work of changing or buying goes to components on the model or, in the garage,
 * to one of two car choosers. Labels that depend on the current choice are read again in Update
 * instead of being pushed by the button handlers.
 */
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Shop;

namespace Cubefire.Game.Interface;

/// <summary>The costume page: the chosen soldier of a team on the stand, wired to the page's arrows and buy buttons.</summary>
public sealed class CostumeScreen : Component
{
    public sealed record Row(CostumeKind Kind, Button Left, Button Right, Text Name, Text Price, Button Buy);

    public Text? balance;
    public Text? title;
    /// <summary>
    /// Position matters: Show takes entry 0 as head, 1 as body and 2 as legs, and expects all three
    /// to be filled once stand is set.
    /// </summary>
    public readonly Row?[] rows = new Row?[3];
    public ModelStand? stand;
    public SceneObject? popup;
    public Text? popupText;

    /// <summary>
    /// Kept so that enabling the page again shows the team last asked for; it starts with team 1.
    /// </summary>
    private int _team = 1;
    private SceneObject? _model;

    public r_MenuCostume? Costume { get; private set; }

    /// <summary>Opens the page on a team's chosen soldier.</summary>
    public static void Open(int team)
    {
        // The page is switched to first, then looked up and told the team, which replaces the team
        // remembered from the last visit.
        LobbyInterface.instance?.SetScreen(LobbyInterface.CostumeScreenIndex);
        FindObjectOfType<CostumeScreen>()?.Show(team);
    }

    protected override void OnEnable() => Show(_team);

    public void Show(int team)
    {
        _team = team;
        // The team is already stored at this point, so a call made before the stand exists still
        // decides what a later OnEnable shows.
        if (stand?.turntable == null)
            return;
        if (_model != null)
            Destroy(_model);
        var name = m_CharacterSlots.Chosen(team);
        if (Resources.Load<Template>(ShopCharacters.ModelPath(team, name)) is not { } template)
            return;
        _model = Instantiate(template, stand.turntable);
        Costume = _model.GetComponentInChildren<r_MenuCostume>();
        if (Costume == null)
            return;
        var (head, body, legs) = (rows[0]!, rows[1]!, rows[2]!);
        // The buttons and texts belong to the page and outlive each soldier, so every new model
        // must be handed them again before ConnectScreen and SetCash run.
        Costume.ChangeHeadLeft = head.Left;
        Costume.ChangeHeadRight = head.Right;
        Costume.ChangeBodyLeft = body.Left;
        Costume.ChangeBodyRight = body.Right;
        Costume.ChangeLegsLeft = legs.Left;
        Costume.ChangeLegsRight = legs.Right;
        (Costume.buyHead, Costume.buyBody, Costume.buyLegs) = (head.Buy, body.Buy, legs.Buy);
        (Costume.txtHead, Costume.txtBody, Costume.txtLegs) = (head.Price, body.Price, legs.Price);
        Costume.txtRewardAmount = balance;
        (Costume.popupBuy, Costume.txtPopupBuy) = (popup, popupText);
        Costume.ConnectScreen();
        Costume.SetCash();
        // A soldier without an entry in the team's list is titled by its raw name.
        var look = ShopCharacters.OfTeam(team).FirstOrDefault(l => l.Name == name);
        if (title != null)
            title!.text = (look?.Title ?? name) + "  -  " + (team == 1 ? TeamNames.Team1 : TeamNames.Team2);
    }

    protected override void Update()
    {
        if (Costume == null)
            return;
        // Polled every frame, so the name follows the arrows without an event; a part with no
        // current choice shows blank.
        foreach (var row in rows)
            if (row is not null)
                row.Name.text = Costume!.Current(row.Kind)?.name ?? "";
    }
}

/// <summary>The weapon looks page: one gun on the stand, its camouflage and attachment with their keys.</summary>
public sealed class WeaponLooksScreen : Component
{
    public List<WeaponDesign> designs = [];
    public ModelStand? stand;
    public Text? gunName;
    public Text? camoName;
    public Text? attachmentName;
    public Button? camoButton;
    public Button? attachmentButton;
    public RectTransform? swatches;

    private SceneObject? _gun;
    /// <summary>
    /// One frame per catalogue entry, in the same order, so Update can compare a frame's index with
    /// the current camouflage.
    /// </summary>
    private readonly List<Image> _frames = [];

    public CamoLook? Camo { get; private set; }

    public r_AttachmentManager? Attachments { get; private set; }

    protected override void Start()
    {
        if (swatches == null)
            return;
        var catalogue = GunLooks.Catalogue;
        // Fits the row into the 212 wide swatch group with gaps of 4, capped at 40. Five looks
        // give (212 - 16) / 5 = 39.2; four would give 50 and are held to 40.
        var size = MathF.Min(40f, (212f - (catalogue.Count - 1) * 4f) / catalogue.Count);
        for (var i = 0; i < catalogue.Count; i++)
        {
            var frame = Look.Box(swatches!, "Frame " + i, i * (size + 4), 0, size, size, Look.Row);
            frame.raycastTarget = false;
            _frames.Add(frame);
            Look.Picture(frame.transform, catalogue[i].Texture, 3, 3, size - 6, size - 6, catalogue[i].Name);
        }
    }

    protected override void OnEnable()
    {
        // Only an empty stand gets a default gun, so hiding and reopening the page keeps the one
        // last picked.
        if (_gun == null && designs.Count > 0)
            Show(designs.FirstOrDefault(d => d.Name == "AK") ?? designs[0]);
    }

    public void Show(WeaponDesign design)
    {
        if (stand?.turntable == null)
            return;
        if (_gun != null)
            Destroy(_gun);
        _gun = GunLooks.Preview(design, stand.turntable);
        _gun.transform.localPosition = new Vector3(0, 0.25f, 0);
        Camo = _gun.GetComponent<CamoLook>();
        Attachments = _gun.GetComponent<r_AttachmentManager>();
        if (gunName != null)
            gunName!.text = design.Name;
    }

    public void NextCamo() => Camo?.NextTexture();

    public void NextAttachment() => Attachments?.ChangeAttachment();

    protected override void Update()
    {
        // A gun without a CamoLook counts as index 0, so the first catalogue name and frame are
        // marked.
        var current = Camo?.CurrentTexture ?? 0;
        if (camoName != null)
            camoName!.text = current < GunLooks.Catalogue.Count ? GunLooks.Catalogue[current].Name : "";
        if (attachmentName != null)
            attachmentName!.text = Attachments?.SelectedAttachment is { Length: > 0 } a ? a : GunLooks.Standard;
        SetLabel(camoButton, "Next camouflage (" + Input.KeyName(WeaponLook.CamouflageAction) + ")");
        SetLabel(attachmentButton, "Next attachment (" + Input.KeyName(WeaponLook.AttachmentAction) + ")");
        for (var i = 0; i < _frames.Count; i++)
            _frames[i].color = i == current ? Look.Accent : Look.Row;
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button?.GetComponentInChildren<Text>() is { } label)
            label.text = text;
    }
}

/// <summary>The garage: race cars for shop XP or street cars for cash on the stand, their colours, the players' view.</summary>
public sealed class GarageScreen : Component
{
    public Text? balance;
    public Text? balanceTitle;
    public Text? balanceNote;
    public r_Character? race;
    public r_carBuy? street;
    public PlayerCars? views;
    public ModelStand? carStand;
    public ModelStand? playerStand;
    public Text? carName;
    public Button? buy;
    public Text? price;
    public SceneObject? popup;
    public Text? popupText;
    public ColorShop? colours;

    private bool _race = true;
    private readonly List<SceneObject> _players = [];

    public ModelChooser? Current => _race ? race : street;

    protected override void Start()
    {
        foreach (var chooser in new ModelChooser?[] { race, street })
        {
            if (chooser == null)
                continue;
            chooser!.buyHead = buy;
            chooser.txtHead = price;
            chooser.txtRewardAmount = balance;
            (chooser.popupBuy, chooser.txtPopupBuy) = (popup, popupText);
        }
    }

    protected override void OnEnable()
    {
        ShowTab(_race);
        ShowPlayers();
    }

    public void ShowTab(bool race)
    {
        _race = race;
        // The parameter hides the field of the same name, hence "this". Both rows share one
        // turntable, so one is switched off as the other comes on.
        this.race?.HeadParent?.sceneObject.SetActive(race);
        street?.HeadParent?.sceneObject.SetActive(!race);
        // The colour shop must follow the row on show, because each chooser has its own selection
        // key.
        if (colours != null && Current != null)
            colours!.selectionKey = Current!.SelectionKey;
        Current?.LoadSelected();
        if (balanceTitle != null)
            balanceTitle!.text = race ? "SHOP XP" : "CASH";
        if (balanceNote != null)
            balanceNote!.text = race ? ShopScreens.BalanceNote : ShopScreens.CashNote;
    }

    /// <summary>The two soldiers the player fields, side by side, for the players' view.</summary>
    private void ShowPlayers()
    {
        if (playerStand?.turntable == null)
            return;
        // Rebuilt each time the page is enabled, so a soldier chosen on another page since then
        // appears here.
        foreach (var old in _players)
            Destroy(old);
        _players.Clear();
        for (var team = 1; team <= 2; team++)
            if (Resources.Load<Template>(ShopCharacters.ModelPath(team, m_CharacterSlots.Chosen(team))) is { } template)
            {
                var model = Instantiate(template, playerStand.turntable);
                // Team 1 stands at x -0.7 turned 15 degrees and team 2 mirrors it at 0.7 and -15.
                // A team whose template is missing is skipped and the other still shows.
                model.transform.localPosition = new Vector3(team == 1 ? -0.7f : 0.7f, 0, 0);
                model.transform.localRotation = Rotation.Euler(0f, team == 1 ? 15f : -15f, 0f);
                _players.Add(model);
            }
    }

    protected override void Update()
    {
        // The model's name is the offer's name, set when the car was created, which is why it
        // works as the lookup key for the title.
        if (carName != null && Current?.Current is { } model)
            carName!.text = ShopCars.All.FirstOrDefault(o => o.Name == model.name)?.Title ?? model.name;
    }

    public void Drive() => Current?.Play();
}

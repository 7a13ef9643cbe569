namespace Cubefire.Game.Shop;

/// <summary>One attachment object of a weapon model.</summary>
public sealed class r_Attachment
{
    public Transform? m_AttachmentChild;
}

/// <summary>One attachment object of a camouflaged weapon model.</summary>
public sealed class r_CamoGun
{
    public Transform? m_CamoGunChild;
}

/// <summary>One attachment object of a camouflaged weapon model with plain renderers only.</summary>
public sealed class r_CamoGun_2
{
    public Transform? m_CamoGunChild_2;
}

/// <summary>
/// What the three weapon-look components share: a list of attachment objects of which the stored one shows,
/// keyed by the weapon model's object name, so every model of that name shows the same choice. Free, local.
/// </summary>
public abstract class WeaponLook : Component
{
    public const string AttachmentAction = "Attachment";
    public const string CamouflageAction = "Camouflage";

    public Transform? m_WeaponParent;
    public int m_AttachmentIndex;
    public int m_DefaultAttachment;

    /// <summary>Whether this copy answers the keys; copies that only show a choice (other players' guns) do not.</summary>
    public bool keysEnabled = true;

    protected abstract IReadOnlyList<Transform?> Attachments { get; }

    public string WeaponName => m_WeaponParent?.name ?? "";

    public string attachmentKey => WeaponName + "_SelectedAttachment";

    protected override void Awake()
    {
        if (!StoredSettings.HasKey(attachmentKey))
            SetDefault();
    }

    protected override void Start() => LoadAttachments();

    public void SetDefault()
    {
        if (m_DefaultAttachment >= 0 && m_DefaultAttachment < Attachments.Count && Attachments[m_DefaultAttachment] is { } shown)
            SaveAttachment(shown);
    }

    public void LoadAttachments()
    {
        DisableAllAttachments();
        var selected = StoredSettings.GetString(attachmentKey);
        foreach (var a in Attachments)
            if (a != null && a!.name == selected)
                a.sceneObject.SetActive(true);
    }

    public void DisableAllAttachments()
    {
        foreach (var a in Attachments)
            a?.sceneObject.SetActive(false);
    }

    public void SaveAttachment(Transform _attachment) => StoredSettings.SetString(attachmentKey, _attachment.name);

    public Transform? FindAttachment(string _attachmentName) => Attachments.FirstOrDefault(a => a != null && a!.name == _attachmentName);

    /// <summary>The next attachment, wrapping after the last; counted from the last cycle, not the loaded choice.</summary>
    protected void Cycle()
    {
        if (Attachments.Count == 0)
            return;
        m_AttachmentIndex = m_AttachmentIndex + 1 >= Attachments.Count ? 0 : m_AttachmentIndex + 1;
        DisableAllAttachments();
        if (Attachments[m_AttachmentIndex] is { } shown)
        {
            shown.sceneObject.SetActive(true);
            SaveAttachment(shown);
        }
    }

    /// <summary>What the stored choice names, for a screen: the attachment shown, or "".</summary>
    public string SelectedAttachment => StoredSettings.GetString(attachmentKey);
}

/// <summary>Attachments only: the direct children of <see cref="m_AttachmentsParent"/>, cycled with E.</summary>
public sealed class r_AttachmentManager : WeaponLook
{
    public Transform? m_AttachmentsParent;
    public List<r_Attachment> m_Attachments = [];

    protected override IReadOnlyList<Transform?> Attachments => [.. m_Attachments.Select(a => a.m_AttachmentChild)];

    protected override void Awake()
    {
        if (m_WeaponParent == null || m_AttachmentsParent == null)
        {
            enabled = false;
            return;
        }
        m_Attachments = [.. Enumerable.Range(0, m_AttachmentsParent!.childCount).Select(i => new r_Attachment { m_AttachmentChild = m_AttachmentsParent.GetChild(i) })];
        base.Awake();
    }

    protected override void Update()
    {
        if (keysEnabled && Input.GetButtonUp(AttachmentAction))
            ChangeAttachment();
    }

    public void ChangeAttachment() => Cycle();
}

/// <summary>
/// Camouflage from a catalogue of textures, stored per weapon model, plus a set of interchangeable objects. The
/// key Q moves to the next texture, back to the first after the last.
/// </summary>
public abstract class CamoLook : WeaponLook
{
    public Texture2D[] _textures = [];

    public string textureKey => WeaponName + "_currentTexture";

    public int CurrentTexture => StoredSettings.GetInt(textureKey);

    protected override void Start()
    {
        base.Start();
        UpdateTexture(CurrentTexture);
    }

    protected override void Update()
    {
        if (keysEnabled && Input.GetButtonUp(CamouflageAction))
            NextTexture();
    }

    /// <summary>What Q does: the next texture, or the first when that would run off the end.</summary>
    public void NextTexture()
    {
        var next = CurrentTexture + 1;
        if (next >= _textures.Length)
            next = 0;
        StoredSettings.SetInt(textureKey, next);
        UpdateTexture(next);
    }

    public void ChangeAttachmentCamo() => Cycle();

    public void UpdateTexture(int current)
    {
        if (current < 0 || current >= _textures.Length)
            return;
        var texture = _textures[current];
        foreach (var material in Painted())
            material.mainTexture = texture;
    }

    /// <summary>Every material the family paints.</summary>
    protected abstract IEnumerable<Material> Painted();
}

/// <summary>Camouflage on the moving parts' renderers, the frame's renderers and the listed materials.</summary>
public sealed class r_CamoGunManager : CamoLook
{
    public List<Renderer> gunSkinMeshes = [];
    public List<Renderer> gunMeshes = [];
    public List<Material> gunMeshesMaterial = [];
    public List<r_CamoGun> m_AttachmentsCamo = [];

    protected override IReadOnlyList<Transform?> Attachments => [.. m_AttachmentsCamo.Select(a => a.m_CamoGunChild)];

    protected override IEnumerable<Material> Painted() =>
        gunSkinMeshes.Concat(gunMeshes).Where(r => r != null).Select(r => r.material).Concat(gunMeshesMaterial);
}

/// <summary>Camouflage on plain renderers only.</summary>
public sealed class r_CamoGunManager_2 : CamoLook
{
    public List<Renderer> gunMeshes = [];
    public List<r_CamoGun_2> m_AttachmentsCamo = [];

    protected override IReadOnlyList<Transform?> Attachments => [.. m_AttachmentsCamo.Select(a => a.m_CamoGunChild_2)];

    protected override IEnumerable<Material> Painted() => gunMeshes.Where(r => r != null).Select(r => r.material);
}

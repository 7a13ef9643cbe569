
/*
 * In a room, the machine owning the enemy's root view draws a set's index in Start and sends it by
 * RPC; outside a room the draw is applied directly. Only the index travels, so possibleTextures
 * must hold the same sets in the same order on every machine.
 */
namespace Cubefire.Game.Waves;

/// <summary>One texture set of an enemy: head, body, both hands, both legs.</summary>
public sealed class TextureGroup
{
    public Texture2D? head;
    public Texture2D? body;
    public Texture2D? hands;
    public Texture2D? legs;
}

/// <summary>
/// Gives an enemy one of its texture sets, the same on every machine, and its death template the same set.
/// </summary>
public sealed class randomTexture : Component
{
    public Renderer? headMesh;
    public Renderer? bodyMesh;
    public Renderer? hand01Mesh;
    public Renderer? hand02Mesh;
    public Renderer? leg01Mesh;
    public Renderer? leg02Mesh;
    public TextureGroup[] possibleTextures = [];
    public int activeTexture;
    public bool isRagdoll;

    protected override void Start()
    {
        // A ragdoll draws nothing itself; its set has to come through a call to applyNewTexture.
        if (isRagdoll || possibleTextures.Length == 0)
            return;
        var view = transform.root.sceneObject.GetComponent<NetworkView>();
        var client = RoomClient.Current;
        // Only the owner draws, or each copy would send its own index; buffering replays the
        // choice to late joiners.
        if (view != null && view.isMine && client.InRoom)
            view.RPC(nameof(applyNewTexture), RpcTarget.AllBuffered, Random.Range(0, possibleTextures.Length));
        else if (!client.InRoom)
            applyNewTexture(Random.Range(0, possibleTextures.Length));
    }

    [Rpc]
    public void applyNewTexture(int tex)
    {
        // With three sets, 0 to 2 are painted; -1 or 3 leaves activeTexture and the renderers
        // unchanged.
        if (tex < 0 || tex >= possibleTextures.Length)
            return;
        activeTexture = tex;
        var group = possibleTextures[tex];
        Paint(headMesh, group.head);
        Paint(bodyMesh, group.body);
        Paint(hand01Mesh, group.hands);
        Paint(hand02Mesh, group.hands);
        Paint(leg01Mesh, group.legs);
        Paint(leg02Mesh, group.legs);
    }

    private static void Paint(Renderer? mesh, Texture2D? texture)
    {
        if (mesh != null && mesh.material is { } material)
            material.SetTexture(Material.MainTextureProperty, texture);
    }
}

/*
 * Checks when a renderer shares a material and when it gets its own, and which changes move
 * version counters on. Reading material or materials gives a renderer a private copy, while
 * sharedMaterial keeps pointing to the common one; drawMaterial shows which of them is in use.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class MaterialTests
{
    [Fact]
    public void A_renderers_own_material_is_a_copy_and_the_shared_one_stays()
    {
        using var world = new TestWorld();
        var paint = new Material(Color.white, ProceduralTextures.Metal(), "car paint");
        var a = new SceneObject("a").AddComponent<BoxRenderer>();
        var b = new SceneObject("b").AddComponent<BoxRenderer>();
        a.sharedMaterial = b.sharedMaterial = paint;

        a.material.SetColor(Material.ColorProperty, Color.red);
        var camo = ProceduralTextures.Camouflage([Color.green, Color.black]);
        // Goes through the materials array yet must reach the same private copy as the line above,
        // since drawMaterial then shows both the red and the new texture.
        a.materials[0].SetTexture(Material.MainTextureProperty, camo);

        Assert.Equal(Color.red, a.drawMaterial.color);
        Assert.Same(camo, a.drawMaterial.mainTexture);
        Assert.Equal(Color.white, b.drawMaterial.color);
        Assert.Same(paint, b.drawMaterial);
        Assert.NotSame(paint, a.drawMaterial);
    }

    [Fact]
    public void Changing_a_static_blocks_material_asks_for_a_rebuild()
    {
        using var world = new TestWorld();
        var grass = new Material(Color.green);
        var block = new SceneObject("block").AddComponent<BoxRenderer>();
        block.sharedMaterial = grass;
        block.isStatic = true;
        var before = grass.version;
        grass.mainTextureOffset = new Vector2(0.5f, 0);
        Assert.NotEqual(before, grass.version);
        // Read after the offset change, so only swapping the material can account for the
        // difference below.
        var version = RenderRegistry.Current.StaticVersion;
        block.sharedMaterial = new Material(Color.gray);
        Assert.NotEqual(version, RenderRegistry.Current.StaticVersion);
    }
}

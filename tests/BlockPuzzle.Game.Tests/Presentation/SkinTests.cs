/*
 * Checks the pictures and colours the board is drawn with: gray ramps made from a skin table,
 * textures whose painting is put off, the order skins are dealt in, the shader gray fade and the
 * vertex colours of the gradient quads. Each test builds its own HeadlessHost or works straight on
 * BoardTextures, so no state passes between tests through this class. Components do their setup in
 * a host step, so fields are set first, the host is stepped, and only then are results read.
 * Expected pixels are either worked out from the luminance formula or taken from a twin that was
 * painted at once.
 */
using BlockPuzzle.Engine.Hosting;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Game.presentation;

namespace BlockPuzzle.Game.Tests.Presentation;

public class SkinTests
{
    /// <summary>
    /// The preload count is set between adding the component and the first step, because that step
    /// starts the controller and builds ramps of this length. A null table still yields skins,
    /// since callers go on to read skin 2.
    /// </summary>
    private static (HeadlessHost host, PZ_Block_ColorControl skins) Make(int preload, SpriteData[]? table = null)
    {
        var host = new HeadlessHost(seed: 3);
        var skins = PresentationScene.AddColorControl(host.Engine.CreateObject("skins"), table);
        skins.preload = preload;
        host.Step();
        return (host, skins);
    }

    /// <summary>
    /// The step is t times the preload count, rounded half to even and held between 0 and preload -
    /// 1. With five steps, 0.5 gives 2.5 and 0.3 gives 1.5, and both land on step 2.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, 0)]
    [InlineData(10, 1f, 9)]
    [InlineData(10, 0.5f, 5)]
    [InlineData(10, 0.05f, 0)] // 0.5 rounds to the even 0
    [InlineData(10, 0.25f, 2)] // 2.5 rounds to the even 2
    [InlineData(10, 0.35f, 4)] // 3.5 rounds to the even 4
    [InlineData(10, 0.97f, 9)] // 9.7 rounds to 10, capped at the last step
    [InlineData(10, -0.08f, 0)] // a gray-in that overshoots 0 by a frame stays on the first step
    [InlineData(5, 0.5f, 2)]
    [InlineData(5, 0.3f, 2)]
    public void GetSprite_picks_the_ramp_step_rounded_half_to_even_and_capped(int preload, float t, int step)
    {
        var (_, skins) = Make(preload);
        Assert.Equal(preload, skins.preloadSprite[2].Length);
        // The same object is required, not an equal one: GetSprite hands out the sprite stored in
        // the ramp and makes no new one per call.
        Assert.Same(skins.preloadSprite[2][step], skins.GetSprite(2, t));
    }

    [Fact]
    public void Ramp_steps_move_each_pixel_toward_its_Rec709_luminance_and_keep_alpha()
    {
        var tex = new Texture2D(2, 1);
        // The red pixel is half transparent so that a lost or blended alpha would show in the
        // result.
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 128));
        tex.SetPixel(1, 0, new Color32(20, 200, 90, 255));
        tex.Apply();
        var other = new Texture2D(2, 1);
        var table = new[] { new SpriteData(Sprite.Create(tex, 2f), 0), new SpriteData(Sprite.Create(other, 2f), 1) };
        var (_, skins) = Make(10, table);

        var own = skins.GetSprite(0, 0);
        // Step 0 holds no gray, so its pixels equal the skin's, yet it is a sprite of its own and
        // not the one in the table.
        Assert.NotSame(table[0].sprite, own);
        Assert.Equal(tex.GetPixel(1, 0), own.texture.GetPixel(1, 0));
        Assert.Equal(2f, own.pixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), own.pivot);

        // Step 5 is half gray: red (1, 0, 0) with L = 0.2126 becomes (0.6063, 0.1063, 0.1063).
        var half = skins.GetSprite(0, 0.5f).texture.GetPixel(0, 0);
        // In bytes, 0.6063 * 255 = 154.6 gives 155 and 0.1063 * 255 = 27.1 gives 27, while the
        // alpha of 128 passes through.
        Assert.Equal(new Color32(155, 27, 27, 128), half);

        // The last step is 0.9 gray, not fully gray.
        Color c = tex.GetPixel(1, 0);
        // For (20, 200, 90) the luminance is about 153.8 in bytes, so 0.9 gray gives roughly (140,
        // 158, 147): close to gray, with red and green still apart.
        var lum = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        // This colour is opaque, which fits because the source pixel has alpha 255.
        Color32 expected = new Color(c.r + 0.9f * (lum - c.r), c.g + 0.9f * (lum - c.g), c.b + 0.9f * (lum - c.b));
        var last = skins.GetSprite(0, 1f).texture.GetPixel(1, 0);
        Assert.Equal(expected, last);
        Assert.NotEqual(last.r, last.g);
    }

    [Fact]
    public void Skins_and_gray_ramps_left_unpainted_read_as_the_ones_painted_at_once()
    {
        var eager = BoardTextures.CreateSkins();
        var eagerRamps = PZ_Block_ColorControl.MakeRamps(eager, 4);
        var lazy = BoardTextures.CreateSkins(deferred: true);
        var lazyRamps = PZ_Block_ColorControl.MakeRamps(lazy, 4, deferred: true);
        // Pending is checked before any pixel is read, because reading the pixels is what sets off
        // the painting.
        Assert.All(lazy, s => Assert.True(s.sprite.texture.paintPending));

        // A ramp read first paints from its skin, which is painted on the way.
        Assert.Equal(eagerRamps[2][3].texture.GetPixels32(), lazyRamps[2][3].texture.GetPixels32());
        Assert.False(lazy[2].sprite.texture.paintPending);
        // For the other skins the order is turned round: the skin is read first and its ramps
        // afterwards, so both ways into the deferred painting are covered.
        for (var k = 0; k < eager.Length; k++)
        {
            Assert.Equal(eager[k].sprite.texture.GetPixels32(), lazy[k].sprite.texture.GetPixels32());
            Assert.Equal(eager[k].sprite.rect, lazy[k].sprite.rect);
            for (var l = 0; l < 4; l++) Assert.Equal(eagerRamps[k][l].texture.GetPixels32(), lazyRamps[k][l].texture.GetPixels32());
        }
    }

    [Fact]
    public void The_board_s_other_pictures_left_unpainted_read_as_the_ones_painted_at_once()
    {
        // Each maker takes only the deferred flag, which lets one loop compare makers that have
        // different parameters; the slot mark also gets a fixed size.
        Func<bool, Sprite>[] makers =
        [
            d => BoardTextures.CreateCellSprite(d), d => BoardTextures.CreateFrameSprite(d), d => BoardTextures.CreateBackgroundSprite(d),
            d => BoardTextures.CreateRefusedSprite(d), d => BoardTextures.CreateHintSprite(d), d => BoardTextures.CreateSlotMarkSprite(1.2f, d),
            d => BoardTextures.CreateParticleSprite(d),
        ];
        foreach (var make in makers)
        {
            var (eager, lazy) = (make(false), make(true));
            Assert.True(lazy.texture.paintPending);
            // Name and geometry are compared while the lazy texture is still unpainted, so they
            // have to be right without its pixels.
            Assert.Equal((eager.texture.name, eager.rect, eager.pivot, eager.pixelsPerUnit), (lazy.texture.name, lazy.rect, lazy.pivot, lazy.pixelsPerUnit));
            Assert.Equal(eager.texture.GetPixels32(), lazy.texture.GetPixels32());
        }
    }

    [Fact]
    public void Skins_are_dealt_in_table_order_from_the_start_index()
    {
        var host = new HeadlessHost(seed: 5);
        var generated = BoardTextures.CreateSkins();
        var table = generated.Take(6).ToArray();
        var skins = PresentationScene.AddColorControl(host.Engine.CreateObject("skins"), table);
        host.Step();
        // The controller picks its own start index within the six skins. It is overwritten next,
        // so the rest does not depend on the seed.
        Assert.InRange(skins.count, 0, 5);
        skins.count = 4;
        // Looking at the next skin does not use it up: the first one dealt below is still 4.
        Assert.Equal(4, skins.GetNextSpriteData().ID);
        // Seven deals from six skins show the wrap from 5 to 0 and a full round back to 4, which
        // leaves 5 as the next.
        var dealt = Enumerable.Range(0, 7).Select(_ => skins.GetRandSpriteData().ID).ToArray();
        Assert.Equal(new[] { 4, 5, 0, 1, 2, 3, 4 }, dealt);
        Assert.Equal(5, skins.GetNextSpriteData().ID);
        Assert.Equal(3, skins.GetSpriteData(3).ID);
    }

    [Fact]
    public void Skins_dealt_before_the_controller_started_are_ready_and_its_start_keeps_the_turn()
    {
        var host = new HeadlessHost(seed: 5);
        var skins = PresentationScene.AddColorControl(host.Engine.CreateObject("skins"));
        // Dealing before the first step forces the controller to prepare itself, ramps included.
        // The step then runs its start, which must not pick a new start index, or the turn would
        // jump.
        var first = skins.GetRandSpriteData().ID;
        Assert.NotEmpty(skins.preloadSprite);
        host.Step();
        Assert.Equal((first + 1) % skins.sprites.Length, skins.GetRandSpriteData().ID);
    }

    [Fact]
    public void Generated_skins_differ_in_lightness_and_each_carries_a_mark()
    {
        var skins = BoardTextures.CreateSkins();
        var size = PresentationData.skinPixels;
        // The sample lies a quarter of the way along y on the middle column, outside the central
        // square searched for the mark below, so it gives the plain face colour.
        var faces = skins.Select(s => (Color)s.sprite.texture.GetPixel(size / 2, size / 4)).ToArray();
        var lightness = faces.Select(BoardTextures.Luminance).OrderBy(l => l).ToArray();
        // The values are sorted, so a gap of 0.06 between neighbours guarantees at least that gap
        // between any two skins.
        for (var i = 1; i < lightness.Length; i++)
            Assert.True(lightness[i] - lightness[i - 1] >= 0.06f, $"skins too close in lightness: {string.Join(", ", lightness)}");
        for (var i = 0; i < skins.Length; i++)
        {
            Assert.Equal(i, skins[i].ID);
            var tex = skins[i].sprite.texture;
            Assert.Equal(0, tex.GetPixel(0, 0).a); // rounded corner
            var marked = 0;
            // Only the central quarter of the width and height is searched, and a pixel counts
            // when its luminance is more than 0.05 away from the face.
            for (var y = size * 3 / 8; y < size * 5 / 8; y++)
                for (var x = size * 3 / 8; x < size * 5 / 8; x++)
                    if (Math.Abs(BoardTextures.Luminance(tex.GetPixel(x, y)) - BoardTextures.Luminance(faces[i])) > 0.05f) marked++;
            Assert.True(marked > 20, $"skin {i} has no visible mark");
        }
    }

    [Fact]
    public void Shader_gray_fades_in_to_maxGray_and_back_out_with_the_keyword_off()
    {
        var host = new HeadlessHost();
        var ctl = PresentationScene.AddColorController(host.Engine.CreateObject("gray"));
        ctl.durationGray = 0.5f;
        ctl.maxGray = 0.8f;
        var shaders = host.Engine.Shaders;
        ctl.GrayOn();
        Assert.True(shaders.IsKeywordEnabled("GRAYSCALE_ON"));
        host.StepSeconds(0.25f);
        // Half of the 0.5 s fade should give about 0.4, half of maxGray; the range leaves room for
        // whole frames.
        Assert.InRange(shaders.GetGlobalFloat("_GrayScaleFactor"), 0.3f, 0.5f);
        host.StepSeconds(0.5f);
        // Well past the end of the fade the factor must be exactly maxGray, so the last frame may
        // not overshoot.
        Assert.Equal(0.8f, shaders.GetGlobalFloat("_GrayScaleFactor"));
        Assert.True(shaders.IsKeywordEnabled("GRAYSCALE_ON"));
        ctl.GrayOffAnim();
        host.StepSeconds(0.25f);
        Assert.InRange(shaders.GetGlobalFloat("_GrayScaleFactor"), 0.3f, 0.5f);
        host.StepSeconds(0.5f);
        Assert.Equal(0f, shaders.GetGlobalFloat("_GrayScaleFactor"));
        Assert.False(shaders.IsKeywordEnabled("GRAYSCALE_ON"));
        ctl.GrayOn();
        // Switching off right after switching on must also stop the fade in; otherwise the factor
        // would climb during the second that follows.
        ctl.GrayOff();
        host.StepSeconds(1f);
        Assert.False(shaders.IsKeywordEnabled("GRAYSCALE_ON"));
        Assert.Equal(0f, shaders.GetGlobalFloat("_GrayScaleFactor"));
    }

    [Fact]
    public void Gradient_quads_take_their_vertex_colours_from_the_material_in_vertex_order()
    {
        var host = new HeadlessHost();
        Color c0 = Color.red, c1 = Color.green, c23 = Color.blue, c67 = Color.yellow;
        var go = host.Engine.CreateObject("quad");
        var quad = go.AddComponent<QuadLerpColor>();
        // The material has to be set before the step, because the mesh takes its colours from it
        // when the component starts.
        quad.bgMat = BoardTextures.CreateGradientMaterial(c0, c1, c23, c67);
        host.Step();
        var mesh = go.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Same(quad.mesh, mesh);
        Assert.Equal(12, mesh.vertices.Length);
        Assert.Equal(36, mesh.triangles.Length);
        // Four colours serve twelve vertices: c23 goes to vertices 2 and 3, c67 to 6 and 7, and
        // the last four reuse c0 and c67.
        Assert.Equal(new[] { c0, c1, c23, c23, c1, c0, c67, c67, c0, c67, c67, c0 }, mesh.colors);
        Assert.Equal(new System.Numerics.Vector3(0, quad.f, 0), mesh.vertices[9]);

        var center = host.Engine.CreateObject("center").AddComponent<QuadCenterColor>();
        center.bgMat = quad.bgMat;
        host.Step();
        // The centre mesh has eight vertices, coloured like the first eight above, and 18 indices,
        // which make six triangles.
        Assert.Equal(new[] { c0, c1, c23, c23, c1, c0, c67, c67 }, center.mesh!.colors);
        Assert.Equal(18, center.mesh.triangles.Length);
    }
}

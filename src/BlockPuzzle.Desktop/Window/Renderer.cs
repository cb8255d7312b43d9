using System.Numerics;
using System.Text;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Engine.Logging;
using BlockPuzzle.Engine.Rendering;
using BlockPuzzle.Engine.UI;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// Draws the engine's drawing model in render pixels: the world through the main camera in
/// sorting order (sprites, meshes, world text, particles; gray-capable materials through the gray
/// shader), then every canvas in layout order. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    // Canvas units per sprite pixel for nine-slice borders: a 100 ppu sprite's pixel is one canvas unit.
    private const float ReferencePixelsPerUnit = 100f;

    private const string GrayFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float grayAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(l), grayAmount), c.a);
        }
        """;

    private readonly GpuTextures _textures = new();
    private readonly Fonts _fonts;
    private readonly Rl.Shader _gray;
    private readonly int _grayAmountLocation;
    private readonly bool _hasGray;
    private byte[] _utf8 = new byte[512];
    // A line cut short, with its marker.
    private char[] _cut = new char[256];
    private float _w, _h;
    private bool _grayOn;
    private float _grayAmount;

    // The world camera of this frame.
    private Vector2 _cameraPosition;
    private float _pixelsPerUnit;

    /// <param name="fonts">Faces being rasterized since before the window opened; the renderer owns them from here.</param>
    public Renderer(Fonts fonts)
    {
        _fonts = fonts;
        _gray = LoadShaderFromMemory(null!, GrayFragmentShader);
        _hasGray = IsShaderValid(_gray) && _gray.Id != Rlgl.GetShaderIdDefault();
        if (_hasGray) _grayAmountLocation = GetShaderLocation(_gray, "grayAmount");
        else Log.Warning("The gray shader did not compile: gray-capable materials draw in colour");
    }

    /// <summary>
    /// Uploads the textures of what is already on screen, before the first frame (while the splash
    /// shows): uploading holds the frame that first draws them.
    /// </summary>
    public void UploadAhead(GameEngine engine)
    {
        var world = engine.Drawing.WorldInOrder();
        for (var i = 0; i < world.Count; i++)
        {
            if (world[i] is SpriteRenderer { sprite: { } sprite }) _textures.Id(sprite.texture);
        }
        engine.UI.Build();
        var items = engine.UI.Items;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].graphic is Image { sprite: { } sprite }) _textures.Id(sprite.texture);
        }
    }

    /// <summary>Draws the frame between BeginDrawing and the caller's EndDrawing.</summary>
    public void Draw(GameEngine engine)
    {
        _fonts.Update();
        _w = Math.Max(1, GetRenderWidth());
        _h = Math.Max(1, GetRenderHeight());
        BeginDrawing();
        // Draw in render pixels whatever the window's DPI scale.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, (int)_w, (int)_h);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _w, _h, 0, 0, 1);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();

        var camera = engine.Drawing.mainCamera;
        ClearBackground(camera == null ? new Rl.Color(0, 0, 0, 255) : ToRl(camera.backgroundColor));
        if (camera != null) DrawWorld(engine, camera);
        DrawCanvases(engine);
    }

    // World.

    private void DrawWorld(GameEngine engine, Camera camera)
    {
        var p = camera.transform.position;
        _cameraPosition = new Vector2(p.X, p.Y);
        _pixelsPerUnit = _h / (2f * Math.Max(1e-4f, camera.orthographicSize));
        _grayAmount = _hasGray ? engine.Shaders.GrayAmount : 0f;

        var list = engine.Drawing.WorldInOrder();
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled) continue;
            SetGray(r.material is { supportsGray: true } && _grayAmount > 0);
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case MeshRenderer m: DrawMesh(m); break;
                case TextMesh t: DrawTextMesh(t); break;
                case ParticleSystem ps: DrawParticles(ps); break;
            }
        }
        SetGray(false);
    }

    private void SetGray(bool on)
    {
        if (on == _grayOn) return;
        _grayOn = on;
        if (on)
        {
            BeginShaderMode(_gray);
            var amount = _grayAmount;
            SetShaderValue(_gray, _grayAmountLocation, &amount, Rl.ShaderUniformDataType.Float);
        }
        else
        {
            EndShaderMode();
        }
    }

    private Vector2 WorldToScreen(Vector3 world) =>
        new((world.X - _cameraPosition.X) * _pixelsPerUnit + _w / 2f, _h / 2f - (world.Y - _cameraPosition.Y) * _pixelsPerUnit);

    private void DrawSprite(SpriteRenderer r)
    {
        var sprite = r.sprite;
        if (sprite == null) return;
        var color = r.color;
        if (r.material != null && r.material.HasProperty("_Color")) color *= r.material.color;
        if (color.a <= 0) return;

        var size = sprite.bounds;
        var x0 = -sprite.pivot.X * size.X;
        var y0 = -sprite.pivot.Y * size.Y;
        var m = r.transform.localToWorldMatrix;
        var bl = WorldToScreen(Vector3.Transform(new Vector3(x0, y0, 0), m));
        var br = WorldToScreen(Vector3.Transform(new Vector3(x0 + size.X, y0, 0), m));
        var tr = WorldToScreen(Vector3.Transform(new Vector3(x0 + size.X, y0 + size.Y, 0), m));
        var tl = WorldToScreen(Vector3.Transform(new Vector3(x0, y0 + size.Y, 0), m));
        var uv = SpriteUv(sprite);
        if (r.flipX) uv = new UvRect(uv.right, uv.top, uv.left, uv.bottom);
        if (r.flipY) uv = new UvRect(uv.left, uv.bottom, uv.right, uv.top);
        Quad(_textures.Id(sprite.texture), tl, bl, br, tr, uv, ToRl(color));
    }

    private void DrawMesh(MeshRenderer r)
    {
        var mesh = r.mesh;
        if (mesh == null || mesh.triangles.Length < 3) return;
        var tint = Color.white;
        var alpha = 1f;
        if (r.material != null)
        {
            tint = r.material.color;
            alpha = r.material.GetFloat("_alpha", 1f);
        }
        var m = r.transform.localToWorldMatrix;
        var vertices = mesh.vertices;
        var colors = mesh.colors;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)Rl.DrawMode.Triangles);
        for (var t = 0; t + 2 < mesh.triangles.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var index = mesh.triangles[t + k];
                if ((uint)index >= (uint)vertices.Length) continue;
                var c = (index < colors.Length ? colors[index] : Color.white) * tint;
                var rc = ToRl(c with { a = c.a * alpha });
                Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
                var s = WorldToScreen(Vector3.Transform(vertices[index], m));
                Rlgl.Vertex2f(s.X, s.Y);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawTextMesh(TextMesh t)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0) return;
        var scale = t.transform.lossyScale;
        var size = TextLayout.DrawnSize(t.characterSize * _pixelsPerUnit * MathF.Abs(scale.Y));
        var at = WorldToScreen(t.transform.position);
        DrawTextBlock(t.text, t.bold ? _fonts.Bold : _fonts.Regular, size, at, t.anchor, -t.transform.eulerAngles.Z, ToRl(t.color), t.maxWidth * _pixelsPerUnit, float.PositiveInfinity);
    }

    private void DrawParticles(ParticleSystem ps)
    {
        if (ps.particleCount == 0) return;
        var sprite = ps.sprite;
        var texture = sprite == null ? Rlgl.GetTextureIdDefault() : _textures.Id(sprite.texture);
        var uv = sprite == null ? UvRect.Whole : SpriteUv(sprite);
        foreach (ref readonly var p in ps.Particles)
        {
            var life = ParticleSystem.LifeLeft(p);
            var half = p.size * life * 0.5f;
            if (half <= 0) continue;
            var rad = p.rotation * MathF.PI / 180f;
            var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * half;
            var ay = new Vector2(-ax.Y, ax.X);
            var c = new Vector3(p.position, 0);
            var tl = WorldToScreen(c + new Vector3(-ax + ay, 0));
            var bl = WorldToScreen(c + new Vector3(-ax - ay, 0));
            var br = WorldToScreen(c + new Vector3(ax - ay, 0));
            var tr = WorldToScreen(c + new Vector3(ax + ay, 0));
            var color = ps.startColor;
            Quad(texture, tl, bl, br, tr, uv, ToRl(color with { a = color.a * life }));
        }
    }

    // Canvases.

    private void DrawCanvases(GameEngine engine)
    {
        var layout = engine.UI;
        layout.Build();
        var items = layout.Items;
        Canvas? canvas = null;
        var k = 1f;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var g = item.graphic;
            if (g == null || !g.enabled) continue;
            if (!ReferenceEquals(item.canvas, canvas))
            {
                canvas = item.canvas;
                k = canvas.scaleFactor;
            }
            var toScreen = item.toCanvas * Matrix3x2.CreateScale(k);
            var alpha = g.color.a * item.groupAlpha;
            if (alpha <= 0) continue;
            var color = ToRl(g.color with { a = alpha });
            switch (g)
            {
                case Image image: DrawImage(image, item.localRect, toScreen, color); break;
                case Text text: DrawUiText(text, item.localRect, toScreen, color); break;
            }
        }
    }

    private Vector2 CanvasToScreen(Vector2 local, in Matrix3x2 toScreen)
    {
        var s = Vector2.Transform(local, toScreen);
        return new Vector2(s.X, _h - s.Y);
    }

    private void DrawImage(Image image, Rect rect, in Matrix3x2 toScreen, Rl.Color color)
    {
        var sprite = image.sprite;
        var id = Rlgl.GetTextureIdDefault();
        var uv = UvRect.Whole;
        if (sprite != null)
        {
            id = _textures.Id(sprite.texture);
            uv = SpriteUv(sprite);
            if (image.preserveAspect && sprite.rect.height > 0 && rect.height > 0)
            {
                var aspect = sprite.rect.width / sprite.rect.height;
                var w = Math.Min(rect.width, rect.height * aspect);
                var h = w / aspect;
                rect = new Rect(rect.center.X - w / 2, rect.center.Y - h / 2, w, h);
            }
        }
        switch (image.type)
        {
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                DrawSliced(id, sprite, rect, uv, toScreen, color);
                break;
            case ImageType.Filled:
                var fill = Math.Clamp(image.fillAmount, 0, 1);
                if (fill <= 0) return;
                var filled = new Rect(rect.x, rect.y, rect.width * fill, rect.height);
                QuadIn(id, filled, toScreen, new UvRect(uv.left, uv.top, uv.left + (uv.right - uv.left) * fill, uv.bottom), color);
                break;
            default:
                QuadIn(id, rect, toScreen, uv, color);
                break;
        }
    }

    private void DrawSliced(uint id, Sprite sprite, Rect rect, UvRect uv, in Matrix3x2 toScreen, Rl.Color color)
    {
        var b = sprite.border; // left, bottom, right, top in pixels
        var unit = ReferencePixelsPerUnit / sprite.pixelsPerUnit;
        float l = b.X * unit, bo = b.Y * unit, r = b.Z * unit, t = b.W * unit;
        // Borders wider than the element shrink together.
        if (l + r > rect.width && l + r > 0) { var f = rect.width / (l + r); l *= f; r *= f; }
        if (bo + t > rect.height && bo + t > 0) { var f = rect.height / (bo + t); bo *= f; t *= f; }

        var texW = sprite.texture.width;
        var texH = sprite.texture.height;
        Span<float> xs = stackalloc float[] { rect.xMin, rect.xMin + l, rect.xMax - r, rect.xMax };
        Span<float> ys = stackalloc float[] { rect.yMin, rect.yMin + bo, rect.yMax - t, rect.yMax };
        Span<float> us = stackalloc float[] { uv.left, (sprite.rect.x + b.X) / texW, (sprite.rect.xMax - b.Z) / texW, uv.right };
        Span<float> vs = stackalloc float[] { uv.bottom, 1 - (sprite.rect.y + b.Y) / texH, 1 - (sprite.rect.yMax - b.W) / texH, uv.top };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row]) continue;
                var cell = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                QuadIn(id, cell, toScreen, new UvRect(us[col], vs[row + 1], us[col + 1], vs[row]), color);
            }
        }
    }

    private void QuadIn(uint id, Rect rect, in Matrix3x2 toScreen, UvRect uv, Rl.Color color)
    {
        var tl = CanvasToScreen(new Vector2(rect.xMin, rect.yMax), toScreen);
        var bl = CanvasToScreen(new Vector2(rect.xMin, rect.yMin), toScreen);
        var br = CanvasToScreen(new Vector2(rect.xMax, rect.yMin), toScreen);
        var tr = CanvasToScreen(new Vector2(rect.xMax, rect.yMax), toScreen);
        Quad(id, tl, bl, br, tr, uv, color);
    }

    private void DrawUiText(Text text, Rect rect, in Matrix3x2 toScreen, Rl.Color color)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        var scaleY = new Vector2(toScreen.M21, toScreen.M22).Length();
        var scaled = text.fontSize * scaleY;
        if (scaled < 1 || (text.hideWhenTooSmall && scaled < TextLayout.MinPixels)) return;
        var size = TextLayout.DrawnSize(scaled);
        var (hx, vy) = TextLayout.Alignment(text.alignment);
        // The anchor point inside the rectangle: a corner, an edge middle or the centre.
        var local = new Vector2(rect.xMin + rect.width * hx, rect.yMax - rect.height * vy);
        var rotation = -MathF.Atan2(toScreen.M12, toScreen.M11) * 180f / MathF.PI;
        // Wrapped to the rectangle's width, measured at the drawn size.
        var width = rect.width * new Vector2(toScreen.M11, toScreen.M12).Length();
        var height = text.cutToBox ? rect.height * scaleY : float.PositiveInfinity;
        DrawTextBlock(text.text, text.bold ? _fonts.Bold : _fonts.Regular, size, CanvasToScreen(local, toScreen), text.alignment, rotation, color, width, height);
    }

    // Shared pieces.

    /// <summary>The faces are rasterized and uploaded: text is drawn.</summary>
    public bool FontsReady => _fonts.Ready;

    /// <summary>For a frame that must show its text: waits for the faces.</summary>
    public void WaitForFonts(TimeSpan timeout) => _fonts.WaitUntilReady(timeout);

    /// <summary>
    /// Lines of text around a screen point, placed by the anchor (fractions across and down).
    /// Lines wider than <paramref name="maxWidth"/> wrap between words; lines below <paramref name="maxHeight"/>
    /// are left out, the last kept one marked as cut.
    /// </summary>
    private void DrawTextBlock(string text, Rl.Font font, float size, Vector2 at, TextAnchor anchor, float rotation, Rl.Color color, float maxWidth, float maxHeight)
    {
        // The first frames come before the faces are rasterized: their text waits rather than the frame.
        if (!_fonts.Ready) return;
        var (hx, vy) = TextLayout.Alignment(anchor);
        var measure = new FontMeasure(this, font, size);
        var all = 0;
        for (var pos = 0; TextLayout.NextLine(text, ref pos, maxWidth, ref measure, out _, out _);) all++;
        var lines = TextLayout.KeptLines(all, size, maxHeight);
        var lineHeight = size;
        var top = -vy * lines * lineHeight;
        var line = 0;
        for (var pos = 0; line < lines && TextLayout.NextLine(text, ref pos, maxWidth, ref measure, out var start, out var length); line++)
        {
            ReadOnlySpan<char> shown = text.AsSpan(start, length);
            if (line == lines - 1 && lines < all)
            {
                if (_cut.Length < length + 1) _cut = new char[Math.Max(length + 1, _cut.Length * 2)];
                shown = _cut.AsSpan(0, TextLayout.CutWithEllipsis(shown, _cut, maxWidth, ref measure));
            }
            if (shown.Length == 0) continue;
            fixed (byte* utf8 = Utf8(shown))
            {
                var width = MeasureTextEx(font, (sbyte*)utf8, size, 0).X;
                var origin = new Vector2(hx * width, -(top + line * lineHeight));
                DrawTextPro(font, (sbyte*)utf8, at, origin, rotation, size, 0, color);
            }
        }
    }

    /// <summary>
    /// The block a text is drawn as at <paramref name="size"/> px, wrapped to <paramref name="maxWidth"/>:
    /// its widest line and its height (lines of one size each); zero before the faces are ready.
    /// </summary>
    public Vector2 MeasureBlock(string text, bool bold, float size, float maxWidth)
    {
        if (!_fonts.Ready) return Vector2.Zero;
        var font = bold ? _fonts.Bold : _fonts.Regular;
        var measure = new FontMeasure(this, font, size);
        var widest = 0f;
        var lines = 0;
        for (var pos = 0; TextLayout.NextLine(text, ref pos, maxWidth, ref measure, out var start, out var length); lines++)
            widest = Math.Max(widest, Width(text.AsSpan(start, length), font, size));
        return new Vector2(widest, lines * size);
    }

    private float Width(ReadOnlySpan<char> s, Rl.Font font, float size)
    {
        fixed (byte* utf8 = Utf8(s)) return MeasureTextEx(font, (sbyte*)utf8, size, 0).X;
    }

    private byte[] Utf8(ReadOnlySpan<char> s)
    {
        var need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(s, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    /// <summary>The renderer's measure of text in one face at one size.</summary>
    private readonly struct FontMeasure(Renderer renderer, Rl.Font font, float size) : ITextMeasure
    {
        public float Width(ReadOnlySpan<char> text) => renderer.Width(text, font, size);
    }

    /// <summary>Texture coordinates of a sprite's rect in the (top-down) uploaded texture.</summary>
    private static UvRect SpriteUv(Sprite s)
    {
        float w = s.texture.width, h = s.texture.height;
        return new UvRect(s.rect.x / w, 1 - s.rect.yMax / h, s.rect.xMax / w, 1 - s.rect.y / h);
    }

    private static void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, UvRect uv, Rl.Color c)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.left, uv.top);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv.left, uv.bottom);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv.right, uv.bottom);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv.right, uv.top);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Rl.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Rl.Color(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (_hasGray) UnloadShader(_gray);
        _fonts.Dispose();
        _textures.Dispose();
    }

    /// <summary>Texture coordinates: left and right across, top and bottom down the GPU texture.</summary>
    private readonly record struct UvRect(float left, float top, float right, float bottom)
    {
        public static readonly UvRect Whole = new(0, 0, 1, 1);
    }
}

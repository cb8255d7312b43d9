using System.Globalization;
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
/// shader), then every canvas in layout order. A frame is recorded first (<see cref="DrawList"/>),
/// then drawn into the multisampled scene buffer, as much of it as <see cref="FrameReuse"/> allows
/// from the picture kept of earlier frames, and resolved into the window. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class Renderer : IDisposable
{
    // Canvas units per sprite pixel for nine-slice borders: a 100 ppu sprite's pixel is one canvas unit.
    private const float ReferencePixelsPerUnit = 100f;

    /// <summary>
    /// The input, texture0 and colDiffuse names are the ones raylib binds by itself, so renaming
    /// them would cut the shader off from the batch; only grayAmount is set by hand. The amount
    /// blends towards luminance and leaves alpha alone: pure red at 1 becomes an even 0.299, and at
    /// 0.5 it becomes (0.65, 0.15, 0.15).
    /// </summary>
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
    private readonly FrameReuse _reuse = new();
    // Null where raylib does not export the calls the buffers need, or until they are made: the frame goes straight into the window.
    private SceneBuffers? _buffers;
    // The buffers are wanted but put off (see PutOffBuffers); made at the first still frame once allowed.
    private bool _buffersPutOff;
    private bool _buffersAllowed;
    private bool _still;
    private int _buffersGeneration;
    private readonly Rl.Shader _gray;
    private readonly int _grayAmountLocation;
    private readonly bool _hasGray;
    private byte[] _utf8 = new byte[512];
    // A line cut short, with its marker.
    private char[] _cut = new char[256];
    private float _w, _h;
    // The frame being recorded, and the gray amount its commands take.
    private DrawList _frame = null!;
    private float _grayNow;
    private float _grayAmount;
    // The gray shader's amount while commands are drawn; 0 off.
    private float _grayDrawn;

    // The world camera of this frame.
    private Vector2 _cameraPosition;
    private float _pixelsPerUnit;

    /// <param name="fonts">Faces being rasterized since before the window opened; the renderer owns them from here.</param>
    /// <param name="offScreen">Frames are drawn off screen and resolved into the window (<see cref="SceneBuffers"/>).</param>
    public Renderer(Fonts fonts, bool offScreen)
    {
        _fonts = fonts;
        if (offScreen) _buffers = new SceneBuffers();
        _gray = LoadShaderFromMemory(null!, GrayFragmentShader);
        _hasGray = IsShaderValid(_gray) && _gray.Id != Rlgl.GetShaderIdDefault();
        if (_hasGray) _grayAmountLocation = GetShaderLocation(_gray, "grayAmount");
        else Log.Warning("The gray shader did not compile: gray-capable materials draw in colour");
    }

    /// <summary>
    /// The start's frames go straight into the window: each kind of copy between the scene buffers costs a software
    /// renderer 10-40 ms to build at its first use, which would hold the first drawn scene, and each held loading frame
    /// would show (its text fades all the time). They are made at the first still frame once <see cref="AllowBuffers"/>
    /// was called, where holding the picture shows nothing. Until then edges are not anti-aliased.
    /// </summary>
    public void PutOffBuffers()
    {
        if (_buffers == null) return;
        _buffers.Dispose();
        _buffers = null;
        _buffersPutOff = true;
    }

    /// <summary>
    /// Before the first frame, the splash up: each kind of drawing a frame makes (a scissored clear, plain and textured
    /// quads with both filters, the gray shader, triangles, both faces' text) done once on one pixel of the window's back
    /// buffer, which the first frame clears whole. A software renderer builds its program for each at its first use,
    /// 8-13 ms of the first drawn scene; a step a call, so that the main thread does them only while it waits.
    /// False once all are done.
    /// </summary>
    public bool WarmStep()
    {
        if (_warmed) return false;
        if (_warm == null)
        {
            _warm = new DrawList();
            _warm.Begin(1, 1);
            var white = Pack(new Rl.Color(255, 255, 255, 255));
            _warm.Add(new DrawCommand { kind = DrawKind.Clear, color = white });
            var pixel = new DrawCommand { kind = DrawKind.Quad, texture = Rlgl.GetTextureIdDefault(), p1 = Vector2.UnitY, p2 = Vector2.One, p3 = Vector2.UnitX, u1 = 1, v1 = 1, color = white };
            _warm.Add(pixel);
            foreach (var smooth in new[] { true, false })
                _warm.Add(pixel with { texture = _textures.Id(new Texture2D(1, 1) { smooth = smooth }) });
            if (_hasGray) _warm.Add(pixel with { gray = 1 });
            var into = _warm.AddVertices(3, out var start);
            into[0] = new DrawVertex { position = Vector2.Zero, color = white };
            into[1] = new DrawVertex { position = Vector2.UnitY, color = white };
            into[2] = new DrawVertex { position = Vector2.UnitX, color = white };
            _warm.Add(new DrawCommand { kind = DrawKind.Triangles, start = start, length = 3 });
            if (_fonts.Ready)
            {
                var (bytes, count) = _warm.AddText("a");
                foreach (var bold in new[] { 0, 1 })
                    _warm.Add(new DrawCommand { kind = DrawKind.Text, stamp = bold, p2 = new Vector2(1, 0), color = white, start = bytes, length = count });
            }
        }
        View(Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()));
        Replay(_warm, _warmNext, _warmNext + 1);
        if (++_warmNext < _warm.Count) return true;
        (_warmed, _warm) = (true, null);
        return false;
    }

    private DrawList? _warm;
    private int _warmNext;
    private bool _warmed;

    /// <summary>The scene buffers put off may be made from here (the start is over).</summary>
    public void AllowBuffers() => _buffersAllowed = true;

    /// <summary>
    /// While the splash shows: the scene buffers made at the window's size and each of their copies done once,
    /// unseen (the splash is up, and the next frame covers the whole window). A software renderer builds its program
    /// for each kind of copy at its first use, tens of milliseconds, which would otherwise fall on loading frames.
    /// </summary>
    public void PrepareBuffers()
    {
        if (_buffers == null) return;
        var (w, h) = (Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()));
        if (!_buffers.Fit(w, h))
        {
            _buffers = null;
            return;
        }
        _buffers.DrawIntoScene();
        _buffers.KeepScene(w, h);
        _buffers.SceneFromKept(w, h);
        _buffers.ResolveToWindow(w, h);
        _buffers.KeptToWindow(w, h);
    }

    // The put-off buffers are made a step a still frame: at once, the first use of each kind of copy held one frame
    // for 70-120 ms on a software renderer; apart, no step holds a frame much past the time of one copy's build.
    // The last step is the still frame drawn through them, which builds the scene's drawing and its resolve.
    private SceneBuffers? _preparing;
    private int _prepareStep;
    private readonly double[] _prepareMs = new double[4];
    private long _lastStepStarted;

    // The last step ends as its frame is resolved into the window.
    private void PreparedSaid()
    {
        var last = System.Diagnostics.Stopwatch.GetElapsedTime(_lastStepStarted).TotalMilliseconds;
        _lastStepStarted = 0;
        Log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"Start: scene buffers made over {_prepareMs.Length + 1} still frames ({string.Join(", ", _prepareMs.Select(ms => ms.ToString("0.0", CultureInfo.InvariantCulture)))}, {last:0.0} ms)"));
    }

    private void PrepareStep(int width, int height)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        _preparing ??= new SceneBuffers();
        if (!_preparing.Fit(width, height))
        {
            (_preparing, _buffersPutOff) = (null, false);
            return;
        }
        if (_prepareStep == _prepareMs.Length)
        {
            (_buffers, _preparing, _buffersPutOff) = (_preparing, null, false);
            _lastStepStarted = started;
            return;
        }
        // A corner is enough: the driver builds a copy's program whatever its size.
        const int corner = 8;
        switch (_prepareStep)
        {
            case 1: _preparing.KeepScene(corner, corner); break;
            case 2: _preparing.SceneFromKept(corner, corner); break;
            case 3: _preparing.KeptToWindow(corner, corner); break;
        }
        // This frame still goes straight into the window, which its first command clears whole.
        Rlgl.DisableFramebuffer();
        _prepareMs[_prepareStep++] = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// Makes the scene buffers and uploads the textures of what is already on screen, before the first
    /// frame (while the splash shows): both hold the frame that first needs them.
    /// </summary>
    public void UploadAhead(GameEngine engine)
    {
        if (_buffers != null && !_buffers.Fit(Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()))) _buffers = null;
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
        var width = Math.Max(1, GetRenderWidth());
        var height = Math.Max(1, GetRenderHeight());
        (_w, _h) = (width, height);
        BeginDrawing();
        Rlgl.DrawRenderBatchActive();

        _frame = _reuse.Frame;
        _frame.Begin(width, height);
        _grayNow = 0;
        var camera = engine.Drawing.mainCamera;
        _frame.Add(new DrawCommand { kind = DrawKind.Clear, color = Pack(camera == null ? new Rl.Color(0, 0, 0, 255) : ToRl(camera.backgroundColor)) });
        if (camera != null) DrawWorld(engine, camera);
        DrawCanvases(engine);
        Render(_frame, width, height);
    }

    /// <summary>Draws the recorded frame: into the window, or into the scene buffer for <see cref="Present"/> to resolve.</summary>
    private void Render(DrawList frame, int width, int height)
    {
        View(width, height);

        _pending = Pending.None;
        if (_buffersPutOff && _buffersAllowed && _still)
        {
            // The last frame was still, so most likely is this one: a still picture held a little longer is not seen.
            PrepareStep(width, height);
            Rlgl.Viewport(0, 0, width, height);
        }
        if (_buffers != null && !_buffers.Fit(width, height)) _buffers = null;
        if (_buffers == null)
        {
            Replay(frame, 0, frame.Count);
            // A still frame: one that drew as the two before it.
            if (_buffersPutOff && _buffersAllowed && _reuse.Next() is var shown) _still = shown.Keep > 0 || shown.FromKept == frame.Count;
            return;
        }
        if (_buffers.Generation != _buffersGeneration)
        {
            _buffersGeneration = _buffers.Generation;
            _reuse.Forget();
        }
        (_presentWidth, _presentHeight) = (width, height);
        var plan = _reuse.Next();
        if (plan.FromKept == frame.Count)
        {
            _pending = Pending.Kept;
            return;
        }
        _buffers.DrawIntoScene();
        var from = 0;
        if (plan.FromKept > 0)
        {
            _buffers.SceneFromKept(width, height);
            from = plan.FromKept;
        }
        Replay(frame, from, frame.Count);
        // A kept picture is the whole frame, taken as it is resolved.
        _pending = plan.Keep > 0 ? Pending.KeepScene : Pending.Scene;
    }

    /// <summary>Draws in render pixels whatever the window's DPI scale, top-left at the origin.</summary>
    private static void View(int width, int height)
    {
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
    }

    private enum Pending
    {
        None,
        Scene,
        KeepScene,
        Kept,
    }

    private Pending _pending;
    private int _presentWidth, _presentHeight;

    /// <summary>
    /// Puts the frame drawn off screen into the window's back buffer, before its swap or a read of it. Resolving the
    /// samples waits for the drawing to finish, as a multisampled window's swap does: it belongs with the swap.
    /// </summary>
    public void Present()
    {
        if (_buffers == null) return;
        var (w, h) = (_presentWidth, _presentHeight);
        switch (_pending)
        {
            case Pending.Scene:
                _buffers.ResolveToWindow(w, h);
                break;
            case Pending.KeepScene:
                _buffers.KeepScene(w, h);
                _buffers.KeptToWindow(w, h);
                break;
            case Pending.Kept:
                _buffers.KeptToWindow(w, h);
                break;
        }
        _pending = Pending.None;
        if (_lastStepStarted != 0) PreparedSaid();
    }

    /// <summary>Commands [<paramref name="from"/>, <paramref name="to"/>) drawn into the bound framebuffer, and flushed.</summary>
    private void Replay(DrawList frame, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref frame[i];
            DrawGray(c.gray);
            switch (c.kind)
            {
                case DrawKind.Clear:
                    // The scene buffer may be larger than the frame: only the frame's corner is cleared.
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(0, 0, frame.Width, frame.Height);
                    ClearBackground(Unpack(c.color));
                    Rlgl.DisableScissorTest();
                    break;
                case DrawKind.Quad:
                    DrawQuad(c);
                    break;
                case DrawKind.Triangles:
                    DrawTriangles(frame.VerticesOf(c));
                    break;
                case DrawKind.Text:
                    fixed (byte* text = frame.TextBytes)
                    {
                        DrawTextPro(c.stamp == 1 ? _fonts.Bold : _fonts.Regular, (sbyte*)(text + c.start), c.p0, c.p1, c.p2.Y, c.p2.X, 0, Unpack(c.color));
                    }
                    break;
            }
        }
        DrawGray(0);
        Rlgl.DrawRenderBatchActive();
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
            _grayNow = r.material is { supportsGray: true } && _grayAmount > 0 ? _grayAmount : 0;
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s); break;
                case MeshRenderer m: DrawMesh(m); break;
                case TextMesh t: DrawTextMesh(t); break;
                case ParticleSystem ps: DrawParticles(ps); break;
            }
        }
        _grayNow = 0;
    }

    private void DrawGray(float amount)
    {
        if (amount == _grayDrawn) return;
        if (_grayDrawn > 0) EndShaderMode();
        _grayDrawn = amount;
        if (amount <= 0) return;
        BeginShaderMode(_gray);
        SetShaderValue(_gray, _grayAmountLocation, &amount, Rl.ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Centres the camera and turns y over. With the camera at the origin, a 1920 by 1080 frame and
    /// 108 pixels per unit, world (1, 2) lands at (1068, 324). Depth is ignored, since order alone
    /// decides what covers what.
    /// </summary>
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
        Quad(sprite.texture, tl, bl, br, tr, uv, ToRl(color));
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
        var triangles = mesh.triangles.Length / 3 * 3;
        var into = _frame.AddVertices(triangles, out var start);
        var n = 0;
        for (var t = 0; t < triangles; t += 3)
        {
            // A triangle with a vertex out of range is left out whole.
            if ((uint)mesh.triangles[t] >= (uint)vertices.Length || (uint)mesh.triangles[t + 1] >= (uint)vertices.Length ||
                (uint)mesh.triangles[t + 2] >= (uint)vertices.Length) continue;
            for (var k = 0; k < 3; k++)
            {
                var index = mesh.triangles[t + k];
                var c = (index < colors.Length ? colors[index] : Color.white) * tint;
                into[n++] = new DrawVertex { position = WorldToScreen(Vector3.Transform(vertices[index], m)), color = Pack(ToRl(c with { a = c.a * alpha })) };
            }
        }
        if (n == 0) return;
        _frame.Add(new DrawCommand { kind = DrawKind.Triangles, gray = _grayNow, start = start, length = n });
    }

    private static void DrawTriangles(ReadOnlySpan<DrawVertex> vertices)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)Rl.DrawMode.Triangles);
        for (var t = 0; t + 2 < vertices.Length; t += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            for (var k = 0; k < 3; k++)
            {
                var v = vertices[t + k];
                var c = Unpack(v.color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.Vertex2f(v.position.X, v.position.Y);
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
        DrawTextBlock(t.text, t.bold, size, at, t.anchor, -t.transform.eulerAngles.Z, ToRl(t.color), t.maxWidth * _pixelsPerUnit, float.PositiveInfinity);
    }

    private void DrawParticles(ParticleSystem ps)
    {
        if (ps.particleCount == 0) return;
        var sprite = ps.sprite;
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
            Quad(sprite?.texture, tl, bl, br, tr, uv, ToRl(color with { a = color.a * life }));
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
            // The scale is read again only when the canvas changes from one item to the next.
            if (!ReferenceEquals(item.canvas, canvas))
            {
                canvas = item.canvas;
                k = canvas.scaleFactor;
            }
            // These matrices act on row vectors, so the left one applies first: local to canvas
            // units, then canvas units to pixels.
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

    /// <summary>
    /// Canvas pixels count up from the bottom edge: in a 1080 pixel high frame y 100 becomes 980.
    /// </summary>
    private Vector2 CanvasToScreen(Vector2 local, in Matrix3x2 toScreen)
    {
        var s = Vector2.Transform(local, toScreen);
        return new Vector2(s.X, _h - s.Y);
    }

    private void DrawImage(Image image, Rect rect, in Matrix3x2 toScreen, Rl.Color color)
    {
        var sprite = image.sprite;
        var texture = sprite?.texture;
        var uv = UvRect.Whole;
        if (sprite != null)
        {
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
                DrawSliced(sprite, rect, uv, toScreen, color);
                break;
            case ImageType.Filled:
                var fill = Math.Clamp(image.fillAmount, 0, 1);
                if (fill <= 0) return;
                var filled = new Rect(rect.x, rect.y, rect.width * fill, rect.height);
                QuadIn(texture, filled, toScreen, new UvRect(uv.left, uv.top, uv.left + (uv.right - uv.left) * fill, uv.bottom), color);
                break;
            default:
                QuadIn(texture, rect, toScreen, uv, color);
                break;
        }
    }

    private void DrawSliced(Sprite sprite, Rect rect, UvRect uv, in Matrix3x2 toScreen, Rl.Color color)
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
                QuadIn(sprite.texture, cell, toScreen, new UvRect(us[col], vs[row + 1], us[col + 1], vs[row]), color);
            }
        }
    }

    private void QuadIn(Texture2D? texture, Rect rect, in Matrix3x2 toScreen, UvRect uv, Rl.Color color)
    {
        var tl = CanvasToScreen(new Vector2(rect.xMin, rect.yMax), toScreen);
        var bl = CanvasToScreen(new Vector2(rect.xMin, rect.yMin), toScreen);
        var br = CanvasToScreen(new Vector2(rect.xMax, rect.yMin), toScreen);
        var tr = CanvasToScreen(new Vector2(rect.xMax, rect.yMax), toScreen);
        Quad(texture, tl, bl, br, tr, uv, color);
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
        DrawTextBlock(text.text, text.bold, size, CanvasToScreen(local, toScreen), text.alignment, rotation, color, width, height);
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
    private void DrawTextBlock(string text, bool bold, float size, Vector2 at, TextAnchor anchor, float rotation, Rl.Color color, float maxWidth, float maxHeight)
    {
        // The first frames come before the faces are rasterized: their text waits rather than the frame.
        if (!_fonts.Ready) return;
        var font = bold ? _fonts.Bold : _fonts.Regular;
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
            var (bytes, count) = _frame.AddText(shown);
            float width;
            fixed (byte* utf8 = _frame.TextBytes) width = MeasureTextEx(font, (sbyte*)(utf8 + bytes), size, 0).X;
            var origin = new Vector2(hx * width, -(top + line * lineHeight));
            _frame.Add(new DrawCommand
            {
                kind = DrawKind.Text,
                texture = font.Texture.Id,
                stamp = bold ? 1 : 0,
                gray = _grayNow,
                p0 = at,
                p1 = origin,
                p2 = new Vector2(size, rotation),
                color = Pack(color),
                start = bytes,
                length = count,
            });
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

    /// <summary>
    /// Uses the same zero letter spacing as the drawing call, so wrapping decisions agree with what
    /// appears.
    /// </summary>
    private float Width(ReadOnlySpan<char> s, Rl.Font font, float size)
    {
        fixed (byte* utf8 = Utf8(s)) return MeasureTextEx(font, (sbyte*)utf8, size, 0).X;
    }

    private byte[] Utf8(ReadOnlySpan<char> s)
    {
        // Room for the worst case plus a terminator: 10 characters ask for 34 bytes. Growing at
        // least twofold makes reallocations rare.
        var need = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(s, _utf8);
        // The buffer still holds older, perhaps longer text, and native code reads up to the first
        // zero byte.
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
        // Sprite rects count pixels from the bottom while v runs down from the top: in a 256 pixel
        // high texture a rect with y from 0 to 64 gets top 0.75 and bottom 1.
        return new UvRect(s.rect.x / w, 1 - s.rect.yMax / h, s.rect.xMax / w, 1 - s.rect.y / h);
    }

    /// <summary>Records a quad of <paramref name="texture"/> (null: plain colour), uploading the texture where it changed.</summary>
    private void Quad(Texture2D? texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, UvRect uv, Rl.Color c)
    {
        var id = texture == null ? Rlgl.GetTextureIdDefault() : _textures.Id(texture);
        // A texture drawn again after its pixels or filter changed is another drawing, though its id is the same.
        var stamp = texture == null ? 0 : texture.version * 2 + (texture.smooth ? 1 : 0);
        _frame.Add(new DrawCommand
        {
            kind = DrawKind.Quad,
            texture = id,
            stamp = stamp,
            gray = _grayNow,
            p0 = tl,
            p1 = bl,
            p2 = br,
            p3 = tr,
            u0 = uv.left,
            v0 = uv.top,
            u1 = uv.right,
            v1 = uv.bottom,
            color = Pack(c),
        });
    }

    private static void DrawQuad(in DrawCommand q)
    {
        var c = Unpack(q.color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(q.texture);
        Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(q.u0, q.v0);
        Rlgl.Vertex2f(q.p0.X, q.p0.Y);
        Rlgl.TexCoord2f(q.u0, q.v1);
        Rlgl.Vertex2f(q.p1.X, q.p1.Y);
        Rlgl.TexCoord2f(q.u1, q.v1);
        Rlgl.Vertex2f(q.p2.X, q.p2.Y);
        Rlgl.TexCoord2f(q.u1, q.v0);
        Rlgl.Vertex2f(q.p3.X, q.p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Rl.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Rl.Color(b.r, b.g, b.b, b.a);
    }

    private static uint Pack(Rl.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    private static Rl.Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));

    public void Dispose()
    {
        if (_hasGray) UnloadShader(_gray);
        _buffers?.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }

    /// <summary>Texture coordinates: left and right across, top and bottom down the GPU texture.</summary>
    private readonly record struct UvRect(float left, float top, float right, float bottom)
    {
        public static readonly UvRect Whole = new(0, 0, 1, 1);
    }
}

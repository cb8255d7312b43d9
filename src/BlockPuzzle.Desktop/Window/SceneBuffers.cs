using System.Runtime.InteropServices;
using BlockPuzzle.Engine.Logging;
using Rlgl = Raylib_cs.Rlgl;

namespace BlockPuzzle.Desktop.Window;

/// <summary>
/// The frame is drawn off screen, into a 4x multisampled buffer of the renderer's own, and resolved
/// into the window, which has no samples of its own: at a new window size the driver then only
/// reallocates a plain buffer (a multisampled window buffer cost 10-30 ms on the frame after each
/// resize), while this one only ever grows. Beside it, a plain buffer keeps a resolved copy of a
/// frame that does not change, so that such a frame is one copy to the window.
/// Raylib's GL loader exports the few renderbuffer calls rlgl leaves out; where it does not,
/// <see cref="Available"/> is false before the window opens and the window keeps its own samples.
/// </summary>
internal sealed unsafe class SceneBuffers : IDisposable
{
    public const int Samples = 4;

    private const int GlRenderbuffer = 0x8D41;
    private const int GlRgba8 = 0x8058;
    private const int GlReadFramebuffer = 0x8CA8;
    private const int GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private const int GlNearest = 0x2600;
    // Room to grow into: making the buffers holds a frame for 5-10 ms (the driver clears them), so a window dragged
    // larger reallocates once, not at every step.
    private const float Headroom = 1.5f;
    private const int Granule = 64;

    private static readonly nint* GenRenderbuffers = Export("glad_glGenRenderbuffers");
    private static readonly nint* BindRenderbuffer = Export("glad_glBindRenderbuffer");
    private static readonly nint* RenderbufferStorageMultisample = Export("glad_glRenderbufferStorageMultisample");
    private static readonly nint* DeleteRenderbuffers = Export("glad_glDeleteRenderbuffers");
    private static readonly nint* BlitFramebuffer = Export("glad_glBlitFramebuffer");

    /// <summary>Raylib exports the calls (known before the window opens; their addresses are filled once it has).</summary>
    public static bool Available =>
        GenRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null && DeleteRenderbuffers != null &&
        BlitFramebuffer != null;

    private Target _scene = new(Samples);
    private Target _kept = new(0);

    /// <summary>Counts the times the buffers were made anew: the kept frame is gone each time.</summary>
    public int Generation { get; private set; }

    /// <summary>
    /// Makes both buffers at least <paramref name="width"/> x <paramref name="height"/>; false (said once) when the
    /// driver cannot give them, and the frame is drawn straight into the window.
    /// </summary>
    public bool Fit(int width, int height)
    {
        if (_failed) return false;
        if (_scene.Fits(width, height) && _kept.Fits(width, height)) return true;
        Generation++;
        // Exported but left empty: a GL older than 3.0.
        var loaded = *GenRenderbuffers != 0 && *BindRenderbuffer != 0 && *RenderbufferStorageMultisample != 0 && *DeleteRenderbuffers != 0 && *BlitFramebuffer != 0;
        if (!loaded || !_scene.Fit(width, height) || !_kept.Fit(width, height))
        {
            _failed = true;
            Log.Warning($"No off-screen buffer of {width}x{height} with {Samples} samples: frames are drawn straight into the window, without anti-aliasing");
            Dispose();
            return false;
        }
        return true;
    }

    private bool _failed;

    /// <summary>Draws into the multisampled buffer from here (its bottom-left corner is the frame's).</summary>
    public void DrawIntoScene() => Rlgl.EnableFramebuffer(_scene.framebuffer);

    /// <summary>The scene's first <paramref name="width"/> x <paramref name="height"/> resolved into the window, which is bound from here.</summary>
    public void ResolveToWindow(int width, int height) => Copy(_scene.framebuffer, 0, width, height);

    /// <summary>The scene as it stands resolved into the kept buffer; the scene stays bound.</summary>
    public void KeepScene(int width, int height)
    {
        Copy(_scene.framebuffer, _kept.framebuffer, width, height);
        Rlgl.EnableFramebuffer(_scene.framebuffer);
    }

    /// <summary>The kept frame copied into the scene (every sample of a pixel its colour), to draw on top of; the scene stays bound.</summary>
    public void SceneFromKept(int width, int height)
    {
        Copy(_kept.framebuffer, _scene.framebuffer, width, height);
        Rlgl.EnableFramebuffer(_scene.framebuffer);
    }

    /// <summary>The kept frame copied into the window, which is bound from here.</summary>
    public void KeptToWindow(int width, int height) => Copy(_kept.framebuffer, 0, width, height);

    private static void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)*BlitFramebuffer)(
            0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        Rlgl.EnableFramebuffer(to);
    }

    public void Dispose()
    {
        _scene.Unload();
        _kept.Unload();
    }

    private static nint* Export(string name)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return null;
        return NativeLibrary.TryGetExport(raylib, name, out var address) ? (nint*)address : null;
    }

    /// <summary>A framebuffer with one colour renderbuffer, grown to fit, never shrunk.</summary>
    private struct Target(int samples)
    {
        public uint framebuffer;
        private uint _color;
        private int _width, _height;

        public readonly bool Fits(int width, int height) => width <= _width && height <= _height && framebuffer != 0;

        public bool Fit(int width, int height)
        {
            if (Fits(width, height)) return true;
            var w = Math.Max(_width, Grown(width));
            var h = Math.Max(_height, Grown(height));
            Unload();
            // Inside the current frame: what was batched is drawn before the buffers change.
            Rlgl.DrawRenderBatchActive();
            uint color;
            ((delegate* unmanaged<int, uint*, void>)*GenRenderbuffers)(1, &color);
            ((delegate* unmanaged<int, uint, void>)*BindRenderbuffer)(GlRenderbuffer, color);
            ((delegate* unmanaged<int, int, int, int, int, void>)*RenderbufferStorageMultisample)(GlRenderbuffer, samples, GlRgba8, w, h);
            ((delegate* unmanaged<int, uint, void>)*BindRenderbuffer)(GlRenderbuffer, 0);
            _color = color;
            framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(framebuffer, color, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Renderbuffer, 0);
            (_width, _height) = (w, h);
            return framebuffer != 0 && Rlgl.FramebufferComplete(framebuffer);
        }

        private static int Grown(int size) => ((int)MathF.Ceiling(size * Headroom) + Granule - 1) / Granule * Granule;

        public void Unload()
        {
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            if (_color != 0)
            {
                var color = _color;
                ((delegate* unmanaged<int, uint*, void>)*DeleteRenderbuffers)(1, &color);
            }
            framebuffer = 0;
            _color = 0;
            _width = _height = 0;
        }
    }
}

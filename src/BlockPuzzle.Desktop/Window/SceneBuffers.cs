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

    /// <summary>Raylib exports the calls (known before the window opens; their addresses are filled once it has).</summary>
    public static bool Available => GlCalls.Find() != null;

    private readonly GlCalls _gl = GlCalls.Find() ?? throw new InvalidOperationException("raylib does not export the renderbuffer calls");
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
        if (!_gl.Loaded || !_scene.Fit(_gl, width, height) || !_kept.Fit(_gl, width, height))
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

    private void Copy(uint from, uint to, int width, int height)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        ((delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)*_gl.blitFramebuffer)(
            0, 0, width, height, 0, 0, width, height, GlColorBufferBit, GlNearest);
        Rlgl.EnableFramebuffer(to);
    }

    /// <summary>The scene resolved into the kept buffer, which is bound from here.</summary>
    public void KeepScene(int width, int height) => Copy(_scene.framebuffer, _kept.framebuffer, width, height);

    /// <summary>The kept frame copied into the scene (every sample of a pixel its colour), to draw on top of; the scene stays bound.</summary>
    public void SceneFromKept(int width, int height)
    {
        Copy(_kept.framebuffer, _scene.framebuffer, width, height);
        Rlgl.EnableFramebuffer(_scene.framebuffer);
    }

    /// <summary>The kept frame copied into the window, which is bound from here.</summary>
    public void KeptToWindow(int width, int height) => Copy(_kept.framebuffer, 0, width, height);

    public void Dispose()
    {
        _scene.Unload(_gl);
        _kept.Unload(_gl);
    }

    /// <summary>Where raylib's GL loader keeps the calls' addresses (each a variable it fills as the window opens).</summary>
    private sealed class GlCalls
    {
        public nint* genRenderbuffers, bindRenderbuffer, renderbufferStorageMultisample, deleteRenderbuffers, blitFramebuffer;

        public bool Loaded => *genRenderbuffers != 0 && *bindRenderbuffer != 0 && *renderbufferStorageMultisample != 0 &&
                              *deleteRenderbuffers != 0 && *blitFramebuffer != 0;

        public static GlCalls? Find()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return null;
            var calls = new GlCalls
            {
                genRenderbuffers = Export(raylib, "glad_glGenRenderbuffers"),
                bindRenderbuffer = Export(raylib, "glad_glBindRenderbuffer"),
                renderbufferStorageMultisample = Export(raylib, "glad_glRenderbufferStorageMultisample"),
                deleteRenderbuffers = Export(raylib, "glad_glDeleteRenderbuffers"),
                blitFramebuffer = Export(raylib, "glad_glBlitFramebuffer"),
            };
            return calls.genRenderbuffers == null || calls.bindRenderbuffer == null || calls.renderbufferStorageMultisample == null ||
                   calls.deleteRenderbuffers == null || calls.blitFramebuffer == null ? null : calls;
        }

        private static nint* Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? (nint*)address : null;
    }

    /// <summary>A framebuffer with one colour renderbuffer, grown to fit, never shrunk.</summary>
    private struct Target(int samples)
    {
        public uint framebuffer;
        private uint _color;
        private int _width, _height;

        public readonly bool Fits(int width, int height) => width <= _width && height <= _height && framebuffer != 0;

        public bool Fit(GlCalls gl, int width, int height)
        {
            if (Fits(width, height)) return true;
            var w = Math.Max(_width, Grown(width));
            var h = Math.Max(_height, Grown(height));
            Unload(gl);
            // Inside the current frame: what was batched is drawn before the buffers change.
            Rlgl.DrawRenderBatchActive();
            uint color;
            ((delegate* unmanaged<int, uint*, void>)*gl.genRenderbuffers)(1, &color);
            ((delegate* unmanaged<int, uint, void>)*gl.bindRenderbuffer)(GlRenderbuffer, color);
            ((delegate* unmanaged<int, int, int, int, int, void>)*gl.renderbufferStorageMultisample)(GlRenderbuffer, samples, GlRgba8, w, h);
            ((delegate* unmanaged<int, uint, void>)*gl.bindRenderbuffer)(GlRenderbuffer, 0);
            _color = color;
            framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(framebuffer, color, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Renderbuffer, 0);
            (_width, _height) = (w, h);
            return framebuffer != 0 && Rlgl.FramebufferComplete(framebuffer);
        }

        private static int Grown(int size) => ((int)MathF.Ceiling(size * Headroom) + Granule - 1) / Granule * Granule;

        public void Unload(GlCalls gl)
        {
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            if (_color != 0)
            {
                var color = _color;
                ((delegate* unmanaged<int, uint*, void>)*gl.deleteRenderbuffers)(1, &color);
            }
            framebuffer = 0;
            _color = 0;
            _width = _height = 0;
        }
    }
}

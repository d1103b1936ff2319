using System.Runtime.InteropServices;
using Raylib_cs;

namespace ElementHeist.Desktop.Rendering;

/// <summary>
/// An off-screen target with multisampled colour and depth, the size of the canvas: the frame is drawn into it,
/// then resolved into the canvas texture or straight into the window, so the board's edges are anti-aliased.
/// Raylib's render textures have one sample and Raylib-cs binds no call that makes more, so the few OpenGL
/// calls needed are taken from the function pointers the Raylib native library loaded for itself. Where they
/// are missing (or the driver refuses), <see cref="TryCreate"/> gives none and the frame is drawn as before.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Renderbuffer = 0x8D41;
    private const uint Rgba8 = 0x8058;
    private const uint Depth24 = 0x81A6;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000;
    private const uint Nearest = 0x2600;
    private const uint MaxSamples = 0x8D57;
    private const uint Renderer = 0x1F01;

    private static Gl? _gl;
    private static bool _looked;

    private readonly uint _fbo;
    private readonly uint _color;
    private readonly uint _depth;
    private readonly int _width;
    private readonly int _height;

    private MultisampleTarget(uint fbo, uint color, uint depth, int width, int height, int samples)
    {
        _fbo = fbo;
        _color = color;
        _depth = depth;
        _width = width;
        _height = height;
        Samples = samples;
    }

    /// <summary>Samples per pixel.</summary>
    public int Samples { get; }

    /// <summary>The target as Raylib's texture mode takes it (it reads only the framebuffer and the size).</summary>
    public RenderTexture2D Target => new() { Id = _fbo, Texture = new Texture2D { Width = _width, Height = _height } };

    /// <summary>A target of up to <paramref name="samples"/> samples per pixel, or none (with the reason) where the driver cannot make one.</summary>
    public static MultisampleTarget? TryCreate(int width, int height, int samples, out string? whyNot)
    {
        whyNot = null;
        var gl = Functions();
        if (gl is null)
        {
            whyNot = "the OpenGL functions it needs are not reachable";
            return null;
        }

        int max;
        gl.GetIntegerv(MaxSamples, &max);
        samples = Math.Min(samples, max);
        if (samples < 2)
        {
            whyNot = $"the driver offers {max} samples";
            return null;
        }

        uint fbo, color, depth;
        gl.GenFramebuffers(1, &fbo);
        gl.GenRenderbuffers(1, &color);
        gl.GenRenderbuffers(1, &depth);
        gl.BindRenderbuffer(Renderbuffer, color);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        gl.BindRenderbuffer(Renderbuffer, depth);
        gl.RenderbufferStorageMultisample(Renderbuffer, samples, Depth24, width, height);
        gl.BindRenderbuffer(Renderbuffer, 0);
        gl.BindFramebuffer(Framebuffer, fbo);
        gl.FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        gl.FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);
        var status = gl.CheckFramebufferStatus(Framebuffer);
        gl.BindFramebuffer(Framebuffer, 0);
        var target = new MultisampleTarget(fbo, color, depth, width, height, samples);
        if (status != FramebufferComplete)
        {
            target.Dispose();
            whyNot = $"the driver refused the target (status 0x{status:x})";
            return null;
        }

        return target;
    }

    /// <summary>
    /// The name of a renderer that draws on the processor (Mesa's llvmpipe or softpipe, SwiftShader), or none on a
    /// graphics card. Such a renderer pays for every sample: four of them more than double the frame time.
    /// </summary>
    public static string? SoftwareRenderer()
    {
        var gl = Functions();
        if (gl is null || gl.GetString == null)
        {
            return null;
        }

        var name = Marshal.PtrToStringUTF8((nint)gl.GetString(Renderer));
        return name is not null && (name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)) ? name : null;
    }

    /// <summary>Resolves the drawn frame into <paramref name="framebuffer"/> (0: the window) of the same size; call outside texture mode.</summary>
    public void ResolveInto(uint framebuffer)
    {
        var gl = _gl!;
        gl.BindFramebuffer(ReadFramebuffer, _fbo);
        gl.BindFramebuffer(DrawFramebuffer, framebuffer);
        gl.BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        gl.BindFramebuffer(Framebuffer, 0);
    }

    public void Dispose()
    {
        var gl = _gl!;
        uint fbo = _fbo, color = _color, depth = _depth;
        gl.DeleteFramebuffers(1, &fbo);
        gl.DeleteRenderbuffers(1, &color);
        gl.DeleteRenderbuffers(1, &depth);
    }

    // The loader inside Raylib keeps each OpenGL function in an exported variable named glad_gl...; they are
    // filled once the window's context exists.
    private static Gl? Functions()
    {
        if (_looked)
        {
            return _gl;
        }

        _looked = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib))
        {
            return null;
        }

        nint Find(string name) =>
            NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) && slot != 0 ? *(nint*)slot : 0;
        var gl = new Gl
        {
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenFramebuffers"),
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteFramebuffers"),
            BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindFramebuffer"),
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers"),
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers"),
            BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer"),
            RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample"),
            FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer"),
            CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Find("glCheckFramebufferStatus"),
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer"),
            GetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv"),
            GetString = (delegate* unmanaged<uint, byte*>)Find("glGetString"),
        };
        _gl = gl.Complete ? gl : null;
        return _gl;
    }

    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenFramebuffers;
        public delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
        public delegate* unmanaged<uint, uint> CheckFramebufferStatus;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
        public delegate* unmanaged<uint, byte*> GetString;

        public bool Complete =>
            GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null && GenRenderbuffers != null
            && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null
            && FramebufferRenderbuffer != null && CheckFramebufferStatus != null && BlitFramebuffer != null && GetIntegerv != null;
    }
}

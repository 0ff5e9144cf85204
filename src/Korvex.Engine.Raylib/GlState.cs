using System.Numerics;
using Raylib_cs;

namespace Korvex.Engine.RaylibBackend;

/// <summary>How drawn pixels combine with the picture.</summary>
internal enum Blend { Opaque, Alpha, Additive }

/// <summary>
/// What the scene renderer last told the GPU: the bound program, the textures in slots 0 and 1, the blending and the
/// per-material uniforms. Every call compares with what is bound and changes the GPU state only when it differs;
/// the software rasteriser revalidates its whole pipeline on each change. Anything drawn through the native
/// library's batch (sky, particles, texts) binds its own program and textures: call <see cref="BatchDrew"/> after it.
/// Window thread only.
/// </summary>
internal sealed unsafe class GlState
{
    private const uint Unknown = uint.MaxValue;
    private uint _program = Unknown;
    private readonly uint[] _textures = [Unknown, Unknown];
    private Blend _blend = Blend.Alpha;
    // Uniform values live in the program: they stay set whatever else the GPU draws in between.
    private Vector4[] _uniforms = new Vector4[16];
    private bool[] _uniformSet = new bool[16];
    private uint _uniformProgram = Unknown;

    /// <summary>A camera's drawing starts from what the native library leaves: its batch flushed, alpha blending on.</summary>
    public void BeginCamera()
    {
        _blend = Blend.Alpha;
        ForgetBindings();
    }

    /// <summary>
    /// Opaque meshes draw with blending off (the native library leaves alpha blending on for everything, which makes the
    /// rasteriser read back every pixel it writes); translucent ones blend by alpha or add.
    /// </summary>
    public void SetBlend(Blend blend)
    {
        if (blend == _blend) return;
        Rlgl.DrawRenderBatchActive();
        if (blend == Blend.Opaque) Rlgl.DisableColorBlend();
        else
        {
            if (_blend == Blend.Opaque) Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(blend == Blend.Additive ? BlendMode.Additive : BlendMode.Alpha);
        }
        _blend = blend;
        // The batch flush unbinds the program and the textures.
        ForgetBindings();
    }

    /// <summary>Binds <paramref name="program"/> for the draws that follow (flushing the native batch first when it changes).</summary>
    public void UseProgram(uint program)
    {
        if (_program == program) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program);
        _program = program;
        if (_uniformProgram != program) { ForgetUniforms(); _uniformProgram = program; }
        _textures[0] = _textures[1] = Unknown;
    }

    public void BindTexture(int slot, uint id)
    {
        if (_textures[slot] == id) return;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        if (slot != 0) Rlgl.ActiveTextureSlot(0);
        _textures[slot] = id;
    }

    /// <summary>Sets a vec4 uniform of the bound program unless it holds that value already (location −1: nothing).</summary>
    public void SetUniform(int location, Vector4 value)
    {
        if (location < 0) return;
        if (location >= _uniforms.Length)
        {
            Array.Resize(ref _uniforms, location * 2);
            Array.Resize(ref _uniformSet, location * 2);
        }
        if (_uniformSet[location] && _uniforms[location] == value) return;
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        _uniforms[location] = value;
        _uniformSet[location] = true;
    }

    /// <summary>Sets a vec3 uniform of the bound program (kept beside the vec4 ones, with w = 0).</summary>
    public void SetUniform(int location, Vector3 value)
    {
        if (location < 0) return;
        var packed = new Vector4(value, 0f);
        if (location < _uniforms.Length && _uniformSet[location] && _uniforms[location] == packed) return;
        if (location >= _uniforms.Length) { Array.Resize(ref _uniforms, location * 2); Array.Resize(ref _uniformSet, location * 2); }
        Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        _uniforms[location] = packed;
        _uniformSet[location] = true;
    }

    /// <summary>Unbinds the program's vertex array, its second texture and the program before the native batch draws.</summary>
    public void Release()
    {
        if (_program != Unknown && _program != 0)
        {
            Rlgl.DisableVertexArray();
            if (_textures[1] != 0 && _textures[1] != Unknown) { Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture(); Rlgl.ActiveTextureSlot(0); }
            Rlgl.DisableShader();
        }
        ForgetBindings();
    }

    /// <summary>The native batch drew: it bound its own program and textures.</summary>
    public void BatchDrew() => ForgetBindings();

    /// <summary>The program was reloaded: its uniforms hold nothing we sent.</summary>
    public void ForgetUniforms() => Array.Clear(_uniformSet);

    private void ForgetBindings()
    {
        _program = Unknown;
        _textures[0] = _textures[1] = Unknown;
    }
}

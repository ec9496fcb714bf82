using Raylib_cs;

namespace ThrottleCircuit.Desktop;

/// <summary>
/// One compiled variant of the lit surface shader: its GL program, uniform locations and the values last
/// sent to it. Uniforms belong to a program, so each variant gets the per-camera values the first time it is
/// used for a camera (FrameStamp) and remembers per-draw values so repeats cost nothing.
/// </summary>
internal sealed class LitProgram
{
    public LitProgram(Shaders.Lit features, int shadowSlot)
    {
        Features = features;
        Shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(features));
        Emission = Loc("emission");
        Glow = Loc("glow");
        Mirrored = Loc("mirrored");
        ViewPos = Loc("viewPos");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        Ambient = Loc("ambient");
        Ground = Loc("groundAmbient");
        FogColor = Loc("fogColor");
        FogParams = Loc("fogParams");
        FogDensity = Loc("fogDensity");
        PointPos = Loc("pointPos");
        PointColor = Loc("pointColor");
        PointRange = Loc("pointRange");
        LightVP = Loc("lightVP");
        ShadowTexel = Loc("shadowTexel");
        ShadowOffset = Loc("shadowOffset");
        UvTransform = Loc("uvTransform");
        int shadowMap = Loc("shadowMap");
        if (shadowMap >= 0)
        {
            Raylib.SetShaderValue(Shader, shadowMap, shadowSlot, ShaderUniformDataType.Int);
        }
    }

    public Shaders.Lit Features { get; }
    public Shader Shader { get; }
    public UniformCache Cache { get; } = new();

    /// <summary>The camera pass whose per-camera values this program holds (-1: none yet).</summary>
    public int FrameStamp { get; set; } = -1;

    public int Emission { get; }
    public int Glow { get; }
    public int Mirrored { get; }
    public int ViewPos { get; }
    public int SunDir { get; }
    public int SunColor { get; }
    public int Ambient { get; }
    public int Ground { get; }
    public int FogColor { get; }
    public int FogParams { get; }
    public int FogDensity { get; }
    public int PointPos { get; }
    public int PointColor { get; }
    public int PointRange { get; }
    public int LightVP { get; }
    public int ShadowTexel { get; }
    public int ShadowOffset { get; }
    public int UvTransform { get; }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    public void Unload() => Raylib.UnloadShader(Shader);
}

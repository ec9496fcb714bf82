using ThrottleCircuit.Engine.Core;
namespace ThrottleCircuit.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour (multiplied with the mesh's vertex colours), an emission colour added
/// after lighting (brake lights, neon), an optional texture and a glow amount. A material is a plain
/// shared object: change one and every renderer using it changes; Renderer.material hands out a private copy.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    /// <summary>A copy: same values, its own identity.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        color = source.color;
        emissionColor = source.emissionColor;
        mainTexture = source.mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        glow = source.glow;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        additive = source.additive;
    }

    public string name { get; set; }

    /// <summary>Albedo tint; alpha below 1 draws the surface blended, after the opaque ones.</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>Light the surface gives off regardless of the sun; black is none.</summary>
    public Color emissionColor { get; set; } = Color.black;

    public Texture2D? mainTexture { get; set; }

    /// <summary>Texture repeats across the surface (2 tiles it twice).</summary>
    public System.Numerics.Vector2 mainTextureScale { get; set; } = System.Numerics.Vector2.One;

    /// <summary>Texture shift in texture widths; change it over time to scroll (screens, water).</summary>
    public System.Numerics.Vector2 mainTextureOffset { get; set; }

    /// <summary>Sets the texture by its usual property name ("_MainTex"); other names are ignored.</summary>
    public void SetTexture(string propertyName, Texture2D? texture)
    {
        if (propertyName is "_MainTex" or "_BaseMap")
        {
            mainTexture = texture;
        }
    }

    /// <summary>0..1: how strongly emission ignores fog and brightens (halo-like look on lights).</summary>
    public float glow { get; set; }

    /// <summary>Ignores the sun and ambient light (sky domes, markings that should read flat).</summary>
    public bool unlit { get; set; }

    /// <summary>Draws back faces too (thin panels, flags, foliage cards).</summary>
    public bool doubleSided { get; set; }

    /// <summary>Blends by adding light (glows, sparks) instead of alpha blending.</summary>
    public bool additive { get; set; }

    public bool isTransparent => color.a < 0.999f || additive;

    /// <summary>Named colours as game code sets them ("_Color", "_EmissionColor"); unknown names are ignored.</summary>
    public void SetColor(string propertyName, Color value)
    {
        switch (propertyName)
        {
            case "_Color":
            case "_BaseColor":
            case "_TintColor":
                color = value;
                break;
            case "_EmissionColor":
                emissionColor = value;
                break;
        }
    }

    public Color GetColor(string propertyName) => propertyName switch
    {
        "_EmissionColor" => emissionColor,
        _ => color,
    };

    public void SetFloat(string propertyName, float value)
    {
        if (propertyName is "_Glow" or "_GlowPower")
        {
            glow = value;
        }
    }

    public float GetFloat(string propertyName) => propertyName is "_Glow" or "_GlowPower" ? glow : 0f;

    public bool HasProperty(string propertyName) =>
        propertyName is "_Color" or "_BaseColor" or "_TintColor" or "_EmissionColor" or "_Glow" or "_GlowPower" or "_MainTex";

    public void EnableKeyword(string keyword) { }

    public void DisableKeyword(string keyword) { }

    public override string ToString() => name;
}

namespace Engine.Rendering;

/// <summary>A material: a shader with its settings. Named after its shader unless given a name.</summary>
public sealed class Material : NamedObject
{
    Shader m_Shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, colour and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        Color = source.Color;
        Name = source.Name;
    }

    public Shader Shader
    {
        get => m_Shader;
        set { ArgumentNullException.ThrowIfNull(value); m_Shader = value; }
    }

    /// <summary>The main colour (white by default).</summary>
    public Color Color { get; set; } = Color.White;
}

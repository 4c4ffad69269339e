namespace OrvyPackage;

/// <summary>Which handler applies a shader-property record.</summary>
public enum PropertyType
{
    ShaderColor = 0,
    ShaderFloat = 1,
    ShaderTexture = 2,
    ShaderToggle = 3,
}

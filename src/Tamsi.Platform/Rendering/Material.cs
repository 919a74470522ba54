namespace Tamsi.Platform.Rendering;

/// <summary>How a mesh looks: a main texture (none: plain colour) tinted by a colour, unlit.</summary>
public sealed class Material
{
    public Material(string name = "")
    {
        Name = name;
    }

    public string Name { get; set; }

    public ITexture? MainTexture { get; set; }

    public Color Color { get; set; } = Color.White;

    public Material Clone() => new(Name) { MainTexture = MainTexture, Color = Color };
}

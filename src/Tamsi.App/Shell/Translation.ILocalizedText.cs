namespace Tamsi.App.Shell;

public static partial class Translation
{
    /// <summary>A language table.</summary>
    public interface ILocalizedText
    {
        /// <exception cref="NotSupportedException">"Unsupported text: " and the identifier's name or number.</exception>
        string GetTranslation(Text text);
    }

    private static NotSupportedException Unsupported(Text text) => new($"Unsupported text: {text}");
}

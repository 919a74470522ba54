namespace Tamsi.Platform.Device;

/// <summary>The language the system reports for the user; <see cref="Unknown"/> for any other.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Danish,
    English,
    Swedish,
    Norwegian,
    German,
    Finnish,
    Icelandic,
    Faroese,
    Dutch,
    French,
    Spanish,
    Italian,
    Portuguese,
    Polish,
}

namespace Tamsi.Platform.Storage;

/// <summary>Where the app keeps what it stores for the user (preferences, the device identifier).</summary>
public static class DataFolder
{
    public const string AppFolderName = "Tamsi";

    /// <summary>
    /// The user's local application data folder plus "Tamsi" (on Linux $XDG_DATA_HOME or
    /// ~/.local/share); a "data" folder beside the program when the system names none.
    /// </summary>
    public static string Default
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(root)
                ? Path.Combine(AppContext.BaseDirectory, "data")
                : Path.Combine(root, AppFolderName);
        }
    }
}

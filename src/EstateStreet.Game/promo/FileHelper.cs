namespace EstateStreet.Promo;

/// <summary>Small file chores of the downloads.</summary>
public static class FileHelper
{
    /// <summary>Creates the folder that <paramref name="filePath"/> lies in when it is missing; an empty path does nothing.</summary>
    public static void CreateDirectory(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }

        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }
}

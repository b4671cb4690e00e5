namespace EstateStreet.Engine.Raylib;

/// <summary>Writes what the window shows as a PNG.</summary>
public static class Screenshot
{
    /// <summary>Saves the current frame to <paramref name="path"/>, creating its folder; false when writing failed.</summary>
    public static bool Save(string path)
    {
        // TakeScreenshot would drop the folder part of the path; reading the screen and exporting keeps it.
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            return Raylib_cs.Raylib.ExportImage(image, full);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}

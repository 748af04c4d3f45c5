using Raylib_cs;

namespace Duskwend.Desktop.Windowing;

/// <summary>
/// Saves what is on the window. raylib's own screenshot call keeps only the file name and writes it into the
/// working folder, so this reads the back buffer and writes the image itself, creating the folder.
/// </summary>
internal static class Screenshot
{
    /// <summary>Saves the frame drawn so far; call after the last draw and before the buffers swap.</summary>
    public static void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                throw new IOException($"the screenshot could not be written to '{full}'");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

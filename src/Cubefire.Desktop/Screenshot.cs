using Raylib_cs;

namespace Cubefire.Desktop;

/// <summary>Writes what has been drawn this frame to a PNG (read back before the frame is shown).</summary>
internal static class Screenshot
{
    public static bool Save(string file)
    {
        var full = Path.GetFullPath(file);
        var folder = Path.GetDirectoryName(full);
        if (folder is not null)
            Directory.CreateDirectory(folder);
        // Draws still waiting in the batch (the last interface quads) must reach the frame before it is read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Log.Error($"Could not write the screenshot to {full}");
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Log.Info($"Screenshot written to {full}");
        return true;
    }
}

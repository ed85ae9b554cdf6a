using System.Globalization;
using Florimble.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib;

/// <summary>The window's icon: every size in the assets' icons folder, so the desktop picks the one it draws.</summary>
public static class WindowIcon
{
    /// <summary>The icons' file names: florimble-SIZE.png, square, SIZE pixels a side.</summary>
    public static IEnumerable<(int Size, string Path)> Files(string folder)
    {
        if (!Directory.Exists(folder))
        {
            yield break;
        }
        foreach (string path in Directory.EnumerateFiles(folder, "florimble-*.png").Order(StringComparer.Ordinal))
        {
            string digits = Path.GetFileNameWithoutExtension(path)["florimble-".Length..];
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int size))
            {
                yield return (size, path);
            }
        }
    }

    /// <summary>Reads every icon of <paramref name="folder"/>: on any thread, so that it is done while the window opens.</summary>
    internal static List<Image> Load(string folder)
    {
        var images = new List<Image>();
        foreach ((_, string path) in Files(folder))
        {
            Image image = Rl.LoadImage(path);
            if (Rl.IsImageValid(image))
            {
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
        }
        return images;
    }

    /// <summary>Gives the open window the icons that <see cref="Load"/> read from <paramref name="folder"/>, and frees them.</summary>
    internal static unsafe void Set(List<Image> images, string folder, Log log)
    {
        if (images.Count == 0)
        {
            log.Warning("window: no icon in " + folder);
            return;
        }
        Image[] all = [.. images];
        fixed (Image* first = all)
        {
            Rl.SetWindowIcons(first, all.Length);
        }
        Free(images);
    }

    internal static void Free(List<Image> images)
    {
        foreach (Image image in images)
        {
            Rl.UnloadImage(image);
        }
        images.Clear();
    }
}

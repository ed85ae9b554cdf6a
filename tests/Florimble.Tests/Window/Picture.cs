/// <summary>A PNG a window run saved, read in the test host without the window library.</summary>
internal sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture <paramref name="run"/> saved at <paramref name="path"/>; the test fails with the run's story when there is none.</summary>
    public static Picture Load(string path, ChildResult run)
    {
        Assert.True(File.Exists(path), $"no picture was saved at {path}: {run.Report()}");
        (int width, int height, byte[] rgba) = Shared.Png.Decode(File.ReadAllBytes(path));
        return new Picture(width, height, rgba);
    }

    /// <summary>The pixel at (x, y), from the top-left corner, y down.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }
}

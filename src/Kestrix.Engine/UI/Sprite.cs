using System.Numerics;

namespace Kestrix.Engine;

/// <summary>
/// A picture: RGBA pixels made by code (row 0 at the top, 4 bytes a pixel), or a file the renderer
/// loads. Shared like an asset; a renderer keeps its upload in <see cref="BackendHandle"/> and
/// uploads again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    public const int MaxSize = 8192;

    private Texture2D(string name, int width, int height, byte[]? pixels, string? path)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
        sourcePath = path;
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA8, width × height × 4 bytes, top row first; null for a file texture.</summary>
    public byte[]? pixels { get; }
    /// <summary>The image file to load, for textures shipped as files.</summary>
    public string? sourcePath { get; }
    public int Version { get; private set; }
    public object? BackendHandle { get; set; }

    public static Texture2D Create(string name, int width, int height)
    {
        CheckSize(width, height);
        return new Texture2D(name, width, height, new byte[width * height * 4], null);
    }

    public static Texture2D FromPixels(string name, int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}");
        return new Texture2D(name, width, height, rgba, null);
    }

    /// <summary>A texture the renderer reads from a file; the size is what the caller knows of it.</summary>
    public static Texture2D FromFile(string name, string path, int width, int height)
    {
        CheckSize(width, height);
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture2D(name, width, height, null, path);
    }

    private static void CheckSize(int w, int h)
    {
        if (w < 1 || h < 1 || w > MaxSize || h > MaxSize) throw new ArgumentOutOfRangeException(nameof(w), $"texture size {w}x{h} is outside 1..{MaxSize}");
    }

    /// <summary>Sets one pixel (x from the left, y from the top); outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (pixels is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        if (pixels is null || (uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the renderer uploads them again.</summary>
    public void Apply() => Version++;
}

/// <summary>A rectangle of a texture drawn by images, with a pivot in 0..1 of that rectangle.</summary>
public sealed class Sprite
{
    private Sprite(string name, Texture2D texture, Rect rect, Vector2 pivot)
    {
        this.name = name;
        this.texture = texture;
        textureRect = rect;
        this.pivot = pivot;
    }

    public string name { get; set; }
    public Texture2D texture { get; }
    /// <summary>Pixels of the texture used, x from the left, y from the top.</summary>
    public Rect textureRect { get; }
    public Vector2 pivot { get; }
    public Vector2 size => textureRect.size;

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"{rect} is not inside the {texture.width}x{texture.height} texture");
        return new Sprite(name ?? texture.name, texture, rect, pivot);
    }

    /// <summary>The whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), name);

    public override string ToString() => $"Sprite '{name}'";
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }
/// <summary>RGB24 keeps no alpha (every pixel reads opaque); RGBA32 keeps it.</summary>
public enum TextureFormat { RGBA32, RGB24, ARGB32 }

/// <summary>
/// A picture held as RGBA bytes on the CPU; uploaded to the GPU the first time something draws it
/// with a window open. Headless runs never touch the GPU.
/// </summary>
public sealed class Texture2D : Object
{
    private byte[] _rgba;
    internal Raylib_cs.Texture2D? _gpu;
    internal bool _gpuDirty = true;
    /// <summary>Every texel of the GPU copy is opaque (found when it goes up).</summary>
    internal bool _gpuOpaque;

    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; }
    private bool HasAlpha => format != TextureFormat.RGB24;
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        _rgba = new byte[this.width * this.height * 4];
        format = TextureFormat.RGBA32;
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain = false) : this(width, height)
    {
        this.format = format;
        if (!HasAlpha) for (int i = 3; i < _rgba.Length; i += 4) _rgba[i] = 255;
    }

    /// <summary>Decodes PNG (or another format raylib reads) bytes; null when they are not a picture.</summary>
    public static Texture2D? FromEncoded(byte[] data, string extension = ".png")
    {
        unsafe
        {
            Raylib_cs.Image img;
            fixed (byte* p = data)
            {
                var ext = System.Text.Encoding.ASCII.GetBytes(extension + "\0");
                fixed (byte* e = ext) img = RL.LoadImageFromMemory((sbyte*)e, p, data.Length);
            }
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2D(img.Width, img.Height);
            new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).CopyTo(tex._rgba);
            RL.UnloadImage(img);
            return tex;
        }
    }

    public static Texture2D? Load(string fullPath) =>
        File.Exists(fullPath) ? FromEncoded(File.ReadAllBytes(fullPath), Path.GetExtension(fullPath).ToLowerInvariant()) : null;

    /// <summary>Rows top to bottom, 4 bytes per pixel.</summary>
    public ReadOnlySpan<byte> rgba => _rgba;
    internal byte[] RgbaRef => _rgba;

    /// <summary>Whether every texel is fully opaque.</summary>
    internal bool AllOpaque()
    {
        for (int i = 3; i < _rgba.Length; i += 4) if (_rgba[i] != 255) return false;
        return true;
    }

    /// <summary>The size the GPU copy gets: halved once per step of the quality's texture limit, never below one pixel.</summary>
    internal void UploadSize(out int w, out int h)
    {
        int limit = Math.Clamp(QualitySettings.globalTextureMipmapLimit, 0, 8);
        w = Math.Max(1, width >> limit);
        h = Math.Max(1, height >> limit);
    }

    /// <summary>Bytes of one pixel, y from the bottom; a picture without alpha stays opaque.</summary>
    internal void SetPixelBytes(int x, int y, byte r, byte g, byte b, byte a)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        int i = ((height - 1 - y) * width + x) * 4;
        _rgba[i] = r; _rgba[i + 1] = g; _rgba[i + 2] = b; _rgba[i + 3] = HasAlpha ? a : (byte)255;
    }

    /// <summary>
    /// Copies a rectangle (pixels from the bottom left) of what is being drawn into (the active
    /// render texture, or the screen when none is) into this picture at (destX, destY). Call it
    /// after drawing, at the end of the frame. Headless, the pixels are the colour the source was
    /// last cleared to. <see cref="Apply"/> sends the result to the GPU.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = false)
    {
        int x = (int)MathF.Floor(source.x), y = (int)MathF.Floor(source.y);
        int w = Math.Min((int)source.width, width - destX), h = Math.Min((int)source.height, height - destY);
        if (w <= 0 || h <= 0) return;
        try { Drawing.Device.ReadPixels(RenderTexture.active, x, y, w, h, this, destX, destY); }
        catch (Exception e) { Debug.LogError($"ReadPixels failed: {e.Message}"); }
    }

    /// <summary>Every pixel, rows from the bottom.</summary>
    public Color[] GetPixels()
    {
        var c = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) c[y * width + x] = GetPixel(x, y);
        return c;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        // y counts from the bottom, as in texture coordinates
        int i = ((height - 1 - y) * width + x) * 4;
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        int i = ((height - 1 - y) * width + x) * 4;
        _rgba[i] = B(c.r); _rgba[i + 1] = B(c.g); _rgba[i + 2] = B(c.b); _rgba[i + 3] = HasAlpha ? B(c.a) : (byte)255;
    }

    public void SetPixels(Color[] colors)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, colors[y * width + x]);
    }

    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) { _gpuDirty = true; }

    /// <summary>PNG bytes: with an alpha channel, or three channels for a picture without alpha.</summary>
    public byte[] EncodeToPNG()
    {
        unsafe
        {
            byte[] src = _rgba;
            var fmt = PixelFormat.UncompressedR8G8B8A8;
            if (!HasAlpha)
            {
                src = new byte[width * height * 3];
                for (int i = 0, o = 0; o < src.Length; i += 4, o += 3) { src[o] = _rgba[i]; src[o + 1] = _rgba[i + 1]; src[o + 2] = _rgba[i + 2]; }
                fmt = PixelFormat.UncompressedR8G8B8;
            }
            fixed (byte* p = src)
            {
                var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = fmt };
                int size = 0;
                var ext = System.Text.Encoding.ASCII.GetBytes(".png\0");
                byte* mem;
                fixed (byte* e = ext) mem = RL.ExportImageToMemory(img, (sbyte*)e, &size);
                if (mem == null || size <= 0) return Array.Empty<byte>();
                var bytes = new ReadOnlySpan<byte>(mem, size).ToArray();
                RL.MemFree(mem);
                return bytes;
            }
        }
    }

    /// <summary>Replaces this picture with decoded PNG or JPEG bytes; false (picture kept) when they are not a picture.</summary>
    public bool LoadImage(byte[] data)
    {
        var t = FromEncoded(data);
        if (t == null) return false;
        width = t.width; height = t.height; _rgba = t._rgba;
        if (!HasAlpha) for (int i = 3; i < _rgba.Length; i += 4) _rgba[i] = 255;
        _gpuDirty = true;
        return true;
    }

    private static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    internal static void RegisterLoader() =>
        Resources.RegisterLoader<Texture2D>(new[] { ".png", ".jpg" }, (full, path) => Load(full));
}

/// <summary>A region of a texture, with a pivot and borders for nine-slice drawing.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 border { get; }
    /// <summary>Sprite pixels per world unit when the sprite stands in the scene.</summary>
    public float pixelsPerUnit { get; private init; } = 100f;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot, Vector4.zero);
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, int meshType, Vector4 border) =>
        new(texture, rect, pivot, border) { pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 100f };
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit) => Create(texture, rect, pivot, pixelsPerUnit, 0, 0, Vector4.zero);
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), Vector4.zero);

    internal static void RegisterLoader() =>
        Resources.RegisterLoader<Sprite>(new[] { ".png", ".jpg" }, (full, path) =>
        {
            var tex = Resources.Load<Texture2D>(path);
            if (tex == null) return null;
            // a "name.border" text file next to the picture gives nine-slice borders: left,bottom,right,top
            var borderFile = full[..^Path.GetExtension(full).Length] + ".border";
            var border = Vector4.zero;
            if (File.Exists(borderFile))
            {
                var p = File.ReadAllText(borderFile).Split(',');
                if (p.Length == 4 && p.All(x => float.TryParse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)))
                    border = new Vector4(F(p[0]), F(p[1]), F(p[2]), F(p[3]));
            }
            return new Sprite(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), border) { name = Path.GetFileName(path) };
        });

    private static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
}

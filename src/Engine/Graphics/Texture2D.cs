using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Skyline.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A picture held as RGBA bytes on the CPU; uploaded to the GPU the first time something draws it
/// with a window open. Headless runs never touch the GPU.
/// </summary>
public sealed class Texture2D : Object
{
    private byte[] _rgba;
    private Raylib_cs.Texture2D? _gpu;
    private bool _gpuDirty = true;

    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        _rgba = new byte[this.width * this.height * 4];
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
        _rgba[i] = B(c.r); _rgba[i + 1] = B(c.g); _rgba[i + 2] = B(c.b); _rgba[i + 3] = B(c.a);
    }

    public void SetPixels(Color[] colors)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) SetPixel(x, y, colors[y * width + x]);
    }

    public void Apply() { _gpuDirty = true; }

    public byte[] EncodeToPNG()
    {
        unsafe
        {
            fixed (byte* p = _rgba)
            {
                var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                int size = 0;
                var ext = System.Text.Encoding.ASCII.GetBytes(".png\0");
                byte* mem;
                fixed (byte* e = ext) mem = RL.ExportImageToMemory(img, (sbyte*)e, &size);
                var bytes = new ReadOnlySpan<byte>(mem, size).ToArray();
                RL.MemFree(mem);
                return bytes;
            }
        }
    }

    /// <summary>The GPU copy, made or refreshed on demand; null without a window.</summary>
    internal Raylib_cs.Texture2D? Gpu
    {
        get
        {
            if (!RL.IsWindowReady()) return null;
            if (_gpu is { } g && !_gpuDirty) return g;
            unsafe
            {
                if (_gpu is { } old) RL.UnloadTexture(old);
                fixed (byte* p = _rgba)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var t = RL.LoadTextureFromImage(img);
                    RL.SetTextureFilter(t, filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                    RL.SetTextureWrap(t, wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
                    _gpu = t;
                }
            }
            _gpuDirty = false;
            return _gpu;
        }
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

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.border = border;
        name = texture.name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot) => new(texture, rect, pivot, Vector4.zero);
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, uint extrude, int meshType, Vector4 border) => new(texture, rect, pivot, border);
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

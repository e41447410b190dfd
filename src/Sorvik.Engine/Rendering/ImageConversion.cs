using System.Buffers.Binary;
using Raylib_cs;

namespace Sorvik.Engine.Rendering;

/// <summary>
/// Decodes PNG and JPEG pictures into writable textures on the CPU (works without a window). Callers that take
/// pictures from outside the game should bound the data and check the declared size before decoding: the
/// decoder allocates whatever the file declares. Main thread only.
/// </summary>
public static unsafe class ImageConversion
{
    private static readonly byte[] pngExtension = ".png\0"u8.ToArray();
    private static readonly byte[] jpgExtension = ".jpg\0"u8.ToArray();

    /// <summary>
    /// Decodes <paramref name="data"/> (PNG or JPEG, told apart by their signatures) into
    /// <paramref name="texture"/>, which takes the picture's size and its pixels as RGBA (rows bottom to top).
    /// Returns false, leaving the texture as it was, when the data is neither or cannot be decoded.
    /// </summary>
    public static bool LoadImage(Texture2D texture, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        byte[]? extension = IsPng(data) ? pngExtension : IsJpeg(data) ? jpgExtension : null;
        if (extension is null)
        {
            return false;
        }
        Image image;
        // The decoder reports every load at info level and every failure as a warning of its own; we report ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* ext = extension)
            fixed (byte* bytes = data)
            {
                image = Raylib.LoadImageFromMemory((sbyte*)ext, bytes, data.Length);
            }
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (image.Data == null)
        {
            return false;
        }
        try
        {
            if (image.Width < 1 || image.Height < 1 || image.Width > 16384 || image.Height > 16384)
            {
                return false;
            }
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    return false;
                }
            }
            int width = image.Width, height = image.Height, row = width * 4;
            texture.Reinitialize(width, height);
            var pixels = texture.GetRawData();
            var source = new ReadOnlySpan<byte>(image.Data, row * height);
            // The decoder's rows run top to bottom; a texture's bottom to top.
            for (int y = 0; y < height; y++)
            {
                source.Slice((height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
            }
            texture.Apply();
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>True when the data starts with the PNG signature.</summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith((ReadOnlySpan<byte>)[137, 80, 78, 71, 13, 10, 26, 10]);

    /// <summary>True when the data starts with a JPEG start-of-image marker.</summary>
    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// The width and height the PNG header (IHDR, the first chunk) or the first JPEG frame header declares; false
    /// when neither is found before the image data or a side is 0.
    /// </summary>
    public static bool TryReadDeclaredSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (IsPng(data))
        {
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return false;
            }
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4)), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4)), int.MaxValue);
            return width > 0 && height > 0;
        }
        if (!IsJpeg(data))
        {
            return false;
        }
        int i = 2;
        while (i + 3 < data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }
            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker is 0xD9 or 0xDA)
            {
                return false; // end of image or start of scan before any frame header
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD8))
            {
                i += 2; // markers without a length
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            if (length < 2 || i + 2 + length > data.Length)
            {
                return false;
            }
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7)
                {
                    return false;
                }
                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}

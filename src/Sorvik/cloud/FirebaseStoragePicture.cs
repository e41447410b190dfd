using System.Buffers.Binary;
using Sorvik.Engine.Rendering;

namespace Sorvik.Cloud;

/// <summary>Reads the picture size a downloaded PNG or JPEG declares, without decoding it. Any thread.</summary>
internal static class FirebaseStoragePicture
{
    /// <summary>
    /// The width and height the PNG header (IHDR, the first chunk) or the first JPEG frame header declares; false
    /// when neither is found before the image data or a side is 0.
    /// </summary>
    public static bool TryReadDeclaredSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (ImageConversion.IsPng(data))
        {
            if (data.Length < 24 || !data.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return false;
            }
            width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4)), int.MaxValue);
            height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4)), int.MaxValue);
            return width > 0 && height > 0;
        }
        if (!ImageConversion.IsJpeg(data))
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

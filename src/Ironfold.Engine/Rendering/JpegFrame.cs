/*
 * Steps through the marker segments by their length fields and stops at the first frame header, so
 * entropy-coded data is never scanned. Check finds that header and passes its body, without marker
 * and length, to Frame, whose verdict it returns unchanged. A false result comes with a reason in
 * error; a true one leaves error null. Width and height count only on true, since Frame fills them
 * in before its later checks can fail.
 */
using System.Buffers.Binary;

namespace Ironfold.Engine.Rendering;

/// <summary>
/// Walks a JPEG's marker segments up to its frame header and checks the frame before the decoder
/// allocates a pixel: every segment must lie inside the file, the frame must be one the decoder
/// reads (baseline, extended or progressive Huffman coding) and of a size within the cap.
/// </summary>
internal static class JpegFrame
{
    public static bool Check(ReadOnlySpan<byte> file, int maxDimension, out int width, out int height, out string? error)
    {
        width = height = 0;
        int at = 2; // after the start-of-image marker
        while (true)
        {
            // Any number of fill bytes may precede a marker.
            while (at < file.Length && file[at] == 0xFF && at + 1 < file.Length && file[at + 1] == 0xFF) at++;
            // The fill loop stops on the last 0xFF, so a marker needs that byte and one more.
            if (file.Length - at < 2)
            {
                error = "the JPEG ends before its frame header";
                return false;
            }
            if (file[at] != 0xFF)
            {
                error = $"the JPEG has no marker at byte {at} (0x{file[at]:X2})";
                return false;
            }
            byte marker = file[at + 1];
            if (marker is 0x01 or >= 0xD0 and <= 0xD7)
            {
                at += 2; // markers without a segment
                continue;
            }
            // Image start, image end, scan start or a stuffed zero here means no frame header came
            // first.
            if (marker is 0xD8 or 0xD9 or 0xDA or 0x00)
            {
                error = $"the JPEG has no frame header before marker 0x{marker:X2} at byte {at}";
                return false;
            }
            if (file.Length - at < 4)
            {
                error = $"the JPEG segment at byte {at} is cut off by the end of the file";
                return false;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(file[(at + 2)..]);
            // The length counts its own two bytes but not the marker's. In a 100-byte file with at
            // = 20, the largest length accepted is 78, which ends exactly at byte 100.
            if (length < 2 || length > file.Length - at - 2)
            {
                error = $"the JPEG segment 0x{marker:X2} at byte {at} claims {length} bytes, past the end of the file ({file.Length} bytes)";
                return false;
            }
            // C4, C8 and CC lie within the frame range but are not frame headers, so they are
            // stepped over like other segments.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                return Frame(marker, file.Slice(at + 4, length - 2), maxDimension, out width, out height, out error);
            // Length is at least 2 here, so each step moves forward and the loop ends.
            at += 2 + length;
        }
    }

    private static bool Frame(byte marker, ReadOnlySpan<byte> body, int maxDimension, out int width, out int height, out string? error)
    {
        width = height = 0;
        if (marker is not (0xC0 or 0xC1 or 0xC2))
        {
            error = $"the JPEG's coding (frame marker 0x{marker:X2}) is not supported; only Huffman baseline and progressive are";
            return false;
        }
        if (body.Length < 6)
        {
            error = "the JPEG's frame header is too short";
            return false;
        }
        int precision = body[0];
        // Height is stored before width.
        height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
        width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
        int components = body[5];
        if (width == 0 || height == 0 || width > maxDimension || height > maxDimension)
        {
            error = $"the picture is {width}x{height}, outside 1..{maxDimension} on a side";
            return false;
        }
        // Each component takes three bytes after the six fixed ones: three components need a body
        // of exactly 15.
        if (precision != 8 || components is not (1 or 3 or 4) || body.Length != 6 + 3 * components)
        {
            error = $"the JPEG's frame header is damaged ({precision} bits, {components} components, {body.Length + 2} bytes)";
            return false;
        }
        for (int c = 0; c < components; c++)
        {
            int sampling = body[6 + c * 3 + 1];
            // The high four bits are the horizontal factor, the low four the vertical: 0x21 passes
            // as 2 and 1, 0x50 fails on both.
            if (sampling >> 4 is < 1 or > 4 || (sampling & 15) is < 1 or > 4)
            {
                error = $"the JPEG's component {c} has sampling factors 0x{sampling:X2}, outside 1..4";
                return false;
            }
        }
        error = null;
        return true;
    }
}

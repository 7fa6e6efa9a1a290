/*
 * Builds a whole colour JPEG in memory from one colour per 8×8 block. Encode writes the headers
 * and tables, then asks the callback for each block's colour, converts it to YCbCr and passes the
 * change from the previous block to BitWriter as Huffman codes. The DC tables go into the file and
 * also through CanonicalCodes, so the decoder derives the same codes. Logo and Flag only supply
 * colour callbacks.
 */
namespace ReferenceServer.Hosting;

/// <summary>
/// A tiny baseline JPEG writer for pictures made of flat 8×8 blocks (logos, flags, test pictures):
/// only DC coefficients are coded, so any decoder shows exactly the block colours.
/// </summary>
public static class BlockJpeg
{
    /// <summary>
    /// Entry i counts the codes that are i + 1 bits long: none of 1 bit, one of 2 bits, five of 3
    /// bits, and so on. The counts must add up to the length of DcValues, here 12, because
    /// CanonicalCodes takes one value per code.
    /// </summary>
    private static readonly byte[] DcBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    // The only AC symbol ever written is end-of-block, coded as the single bit 0.
    private static readonly byte[] AcBits = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] AcValues = [0];
    /// <summary>
    /// Encode leaves out both the DC factor of 8 and this division because they cancel, so another
    /// value here needs the arithmetic there changed too.
    /// </summary>
    private const int QUANT = 8;

    /// <summary>Encodes a picture of width×height pixels (multiples of 8); colour gives the RGB of each block.</summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte r, byte g, byte b)> blockColour)
    {
        if (width <= 0 || height <= 0 || width % 8 != 0 || height % 8 != 0 || width > 65535 || height > 65535)
            throw new ArgumentException("width and height must be positive multiples of 8");
        var output = new MemoryStream();
        void Marker(byte m) { output.WriteByte(0xFF); output.WriteByte(m); }
        void Word(int v) { output.WriteByte((byte)(v >> 8)); output.WriteByte((byte)v); }

        Marker(0xD8);
        Marker(0xE0); Word(16); output.Write("JFIF\0"u8); output.WriteByte(1); output.WriteByte(1); output.WriteByte(0); Word(1); Word(1); output.WriteByte(0); output.WriteByte(0);
        Marker(0xDB); Word(67); output.WriteByte(0); for (var i = 0; i < 64; i++) output.WriteByte(QUANT);
        Marker(0xC0); Word(17); output.WriteByte(8); Word(height); Word(width); output.WriteByte(3);
        // 0x11 means no subsampling, so one block of each component forms a unit and the loop
        // below can write Y, Cb and Cr in turn.
        for (byte id = 1; id <= 3; id++) { output.WriteByte(id); output.WriteByte(0x11); output.WriteByte(0); }
        Marker(0xC4); Word(2 + 1 + 16 + DcValues.Length); output.WriteByte(0x00); output.Write(DcBits); output.Write(DcValues);
        Marker(0xC4); Word(2 + 1 + 16 + AcValues.Length); output.WriteByte(0x10); output.Write(AcBits); output.Write(AcValues);
        Marker(0xDA); Word(12); output.WriteByte(3);
        for (byte id = 1; id <= 3; id++) { output.WriteByte(id); output.WriteByte(0x00); }
        output.WriteByte(0); output.WriteByte(63); output.WriteByte(0);

        var dcCodes = CanonicalCodes(DcBits, DcValues);
        var bits = new BitWriter(output);
        Span<int> previous = stackalloc int[3];
        for (var by = 0; by < height / 8; by++)
            for (var bx = 0; bx < width / 8; bx++)
            {
                var (r, g, b) = blockColour(bx, by);
                Span<double> ycc =
                [
                    0.299 * r + 0.587 * g + 0.114 * b,
                    128 - 0.168736 * r - 0.331264 * g + 0.5 * b,
                    128 + 0.5 * r - 0.418688 * g - 0.081312 * b,
                ];
                // Pure blue gives a Cb of 255.5, which the clamp cuts to 255. So dc stays within
                // −128 to 127, diff within ±255 and the category at most 8.
                for (var ch = 0; ch < 3; ch++)
                {
                    // DC of a flat block is 8 × (level − 128); quantised by 8 it is the level itself.
                    var dc = (int)Math.Round(Math.Clamp(ycc[ch], 0, 255) - 128);
                    var diff = dc - previous[ch];
                    previous[ch] = dc;
                    var magnitude = Math.Abs(diff);
                    var category = 0;
                    while (magnitude >> category != 0) category++;
                    var (code, length) = dcCodes[category];
                    bits.Write(code, length);
                    // A negative difference is stored as diff + 2^category − 1, which makes its
                    // first bit 0. For −5 the category is 3, the code 100 and the extra bits 010;
                    // for +5 the extra bits are 101.
                    if (category > 0) bits.Write(diff < 0 ? diff + (1 << category) - 1 : diff, category);
                    bits.Write(0, 1);
                }
            }
        // Must come before the end marker, which goes straight to the stream and would overtake
        // bits still held in the writer.
        bits.Flush();
        Marker(0xD9);
        return output.ToArray();
    }

    /// <summary>
    /// Numbers codes consecutively within a length and doubles the next free code for each longer
    /// one. From the DC tables, category 0 gets 00, categories 1 to 5 get 010 to 110, and category
    /// 6 gets 1110.
    /// </summary>
    private static Dictionary<int, (int code, int length)> CanonicalCodes(byte[] counts, byte[] values)
    {
        var map = new Dictionary<int, (int, int)>();
        int code = 0, k = 0;
        for (var length = 1; length <= 16; length++)
        {
            for (var i = 0; i < counts[length - 1]; i++) map[values[k++]] = (code++, length);
            code <<= 1;
        }
        return map;
    }

    private sealed class BitWriter(Stream output)
    {
        private int _buffer, _count;

        public void Write(int value, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _buffer = (_buffer << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        public void Flush()
        {
            while (_count != 0) { _buffer = (_buffer << 1) | 1; if (++_count == 8) Emit(); }
        }

        private void Emit()
        {
            output.WriteByte((byte)_buffer);
            // Decoders take 0xFF in the coded data as the start of a marker unless a zero byte
            // follows, which they drop.
            if (_buffer == 0xFF) output.WriteByte(0);
            _buffer = 0;
            _count = 0;
        }
    }

    /// <summary>An institution logo: the colour with a white cross and a frame, 160×96 pixels.</summary>
    public static byte[] Logo((byte r, byte g, byte b) colour, int width = 160, int height = 96) =>
        Encode(width, height, (x, y) =>
        {
            // The default size gives 20×12 blocks with the centre at (10, 6), so the cross covers
            // columns 9–11 in rows 3–9 and columns 7–13 in rows 5–7.
            int bw = width / 8, bh = height / 8, cx = bw / 2, cy = bh / 2;
            var frame = x == 0 || y == 0 || x == bw - 1 || y == bh - 1;
            var cross = (Math.Abs(x - cx) <= 1 && Math.Abs(y - cy) <= 3) || (Math.Abs(y - cy) <= 1 && Math.Abs(x - cx) <= 3);
            return cross ? ((byte)255, (byte)255, (byte)255) : frame ? ((byte)(colour.r / 2), (byte)(colour.g / 2), (byte)(colour.b / 2)) : colour;
        });

    /// <summary>A flag of three horizontal stripes, 192×96 pixels: the app shows only flags wider than 128 pixels.</summary>
    public static byte[] Flag((byte, byte, byte) top, (byte, byte, byte) middle, (byte, byte, byte) bottom) =>
        Encode(192, 96, (_, y) => y < 4 ? top : y < 8 ? middle : bottom);
}
